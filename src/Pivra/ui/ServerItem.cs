using Pivra.Engine.Scene;

namespace Pivra.UI;

/// <summary>One entry of the TV list: its UI object, a button on the root with the TV's address in its "Text".</summary>
public sealed class ServerItem
{
    /// <summary>The entry's UI object.</summary>
    public SceneObject gameObject = null!;
}
