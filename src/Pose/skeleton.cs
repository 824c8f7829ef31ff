using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pivra.Pose;

#pragma warning disable CS8981 // the native library's own record names

/// <summary>One person in the native result record: 18 joints in record order (see <see cref="Joint"/>).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct skeleton
{
    /// <summary>Joints per person in the record.</summary>
    public const int PointCount = 18;

    /// <summary>The joints, indexed by <see cref="Joint"/>.</summary>
    public Points points;

    /// <summary>The 18 joints stored inline, so the record stays blittable.</summary>
    [InlineArray(PointCount)]
    public struct Points
    {
        private point element;
    }
}
