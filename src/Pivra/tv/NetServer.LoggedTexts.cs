using Pivra.Net;

namespace Pivra.Tv;

public sealed partial class NetServer
{
    /// <summary>
    /// The texts already logged for one phone, bounded: every keyword text and the first joints text are always
    /// kept, other texts only up to <see cref="MaxOtherTexts"/>, since joints texts are nearly all distinct.
    /// Not thread-safe; its owner locks.
    /// </summary>
    internal sealed class LoggedTexts
    {
        /// <summary>Most texts kept besides the keywords.</summary>
        public const int MaxOtherTexts = 64;

        private static readonly HashSet<string> keywords = new(StringComparer.Ordinal)
        {
            MsgHeader.SN, MsgHeader.Port, MsgHeader.Joints, MsgHeader.PlayerInfo, MsgHeader.Calorie,
            MsgHeader.HeartBeatSearcher, MsgHeader.HeartBeatProvider, MsgHeader.EnterGame, MsgHeader.ExitGame,
            MsgHeader.StrengthenEffect, MsgHeader.TcpPhone, MsgHeader.TcpTV,
        };

        private readonly HashSet<string> texts = new(StringComparer.Ordinal);
        private int others;
        private bool jointsSeen;

        /// <summary>Texts kept now.</summary>
        public int Count => texts.Count + (jointsSeen ? 1 : 0);

        /// <summary>True when the text was not logged before and is to be logged now (it is then remembered).</summary>
        public bool Add(string text)
        {
            if (text.StartsWith(MsgHeader.Joints, StringComparison.Ordinal))
            {
                if (jointsSeen) return false;
                jointsSeen = true;
                return true;
            }
            if (keywords.Contains(text)) return texts.Add(text);
            if (others >= MaxOtherTexts || !texts.Add(text)) return false;
            others++;
            return true;
        }
    }
}
