namespace Pivra.Engine.Diagnostics;

/// <summary>
/// How long the phases of one frame took, in milliseconds of wall time: everything up to rendering (input, fixed
/// steps, updates, routines, after-frame calls), rendering (cameras and screen canvases), end-of-frame routines,
/// and presenting (including any wait for the display).
/// </summary>
public readonly record struct FrameTiming(double UpdateMs, double RenderMs, double EndOfFrameMs, double PresentMs)
{
    /// <summary>The whole frame.</summary>
    public double TotalMs => UpdateMs + RenderMs + EndOfFrameMs + PresentMs;
}
