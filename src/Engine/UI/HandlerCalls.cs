using Pivra.Engine.Diagnostics;

namespace Pivra.Engine.UI;

/// <summary>Calls a UI handler so that its error is logged and input handling goes on.</summary>
internal static class HandlerCalls
{
    public static void Invoke<T>(this T handler, Action<T> call) => CarryOn.Run(handler, call);
}
