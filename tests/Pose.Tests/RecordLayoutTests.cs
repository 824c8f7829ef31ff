/*
 * Pins the memory layout of the result record by checking its sizes and by writing one joint and
 * reading the raw bytes back.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pivra.Pose.Tests;

/// <summary>The result record is a binary interface: 432 bytes, little-endian, no padding.</summary>
public sealed class RecordLayoutTests
{
    [Fact]
    public void SizesMatchTheNativeRecord()
    {
        Assert.Equal(12, Unsafe.SizeOf<point>());
        Assert.Equal(216, Unsafe.SizeOf<skeleton>());
        Assert.Equal(432, Unsafe.SizeOf<human>());
        // The marshalled size must agree with the managed one as well.
        Assert.Equal(human.Size, Marshal.SizeOf<human>());
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 17, 204)]
    [InlineData(1, 0, 216)]
    [InlineData(1, 13, 372)]
    [InlineData(1, 17, 420)]
    public void FieldsSitAtTheirByteOffsets(int person, int joint, int offset)
    {
        // The offset is person * 216 + joint * 12, so person 1, joint 13 gives 216 + 156 = 372.
        var record = new human();
        ref var p = ref record.skeletons[person].points[joint];
        p.x = 1.5f;
        p.y = -2.25f;
        p.detect = 1;
        // A view over the record itself, so it shows what was written through p.
        var bytes = MemoryMarshal.AsBytes(new ReadOnlySpan<human>(ref record));
        Assert.Equal(1.5f, BitConverter.ToSingle(bytes.Slice(offset, 4)));
        Assert.Equal(-2.25f, BitConverter.ToSingle(bytes.Slice(offset + 4, 4)));
        Assert.Equal([1, 0, 0, 0], bytes.Slice(offset + 8, 4).ToArray());
        // All bytes outside the joint's 12 must still be zero.
        Assert.All(bytes[..offset].ToArray().Concat(bytes[(offset + 12)..].ToArray()), b => Assert.Equal(0, b));
    }
}
