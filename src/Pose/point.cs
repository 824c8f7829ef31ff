using System.Runtime.InteropServices;

namespace Pivra.Pose;

#pragma warning disable CS8981 // the native library's own record names

/// <summary>One joint in the native result record: pixel position and whether the model is confident of it.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct point
{
    /// <summary>Column in the frame as given, in pixels.</summary>
    public float x;

    /// <summary>Row in the frame as given, in pixels.</summary>
    public float y;

    /// <summary>1 when the joint was detected, else 0 (a boolean carried as a 32-bit integer).</summary>
    public int detect;
}
