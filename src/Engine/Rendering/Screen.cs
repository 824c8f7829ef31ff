using Pivra.Engine.Hosting;

namespace Pivra.Engine.Rendering;

/// <summary>The size of what the host draws the screen canvases into: the window, or a fixed size on the headless host.</summary>
public static class Screen
{
    /// <summary>Width in pixels.</summary>
    public static int Width
    {
        get => EngineState.Current.ScreenWidth;
        internal set => EngineState.Current.ScreenWidth = value;
    }

    /// <summary>Height in pixels.</summary>
    public static int Height
    {
        get => EngineState.Current.ScreenHeight;
        internal set => EngineState.Current.ScreenHeight = value;
    }

    /// <summary>True when the screen is taller than wide.</summary>
    public static bool IsPortrait => Height >= Width;
}
