using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pivra.Pose;

#pragma warning disable CS8981 // the native library's own record names

/// <summary>
/// The native result record of <c>detect</c>: two people of 18 joints, 432 bytes, little-endian, no padding.
/// Slots beyond the reported count are zero.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct human
{
    /// <summary>People per record.</summary>
    public const int SkeletonCount = 2;

    /// <summary>Size of the record as the native side sees it.</summary>
    public const int Size = 432;

    /// <summary>The people, slot 0 first.</summary>
    public Skeletons skeletons;

    /// <summary>The two people stored inline, so the record stays blittable.</summary>
    [InlineArray(SkeletonCount)]
    public struct Skeletons
    {
        private skeleton element;
    }
}
