/*
 * Runs the network and MoveNetDecoder on stored input tensors and compares each decoded candidate
 * row with the stored TF.js output. RunNetwork bypasses the frame preprocessor and writes the
 * tensor itself, so a mismatch points to the model or the decoding.
 */
using Microsoft.ML.OnnxRuntime;

namespace Pivra.Pose.Tests;

/// <summary>The converted model and the C# decoding against TF.js running the original model on the same tensors.</summary>
public sealed class ReferenceAgreementTests
{
    private const float Tolerance = 0.002f;
    private const float PersonScore = 0.2f;

    public static TheoryData<string> Samples() => [.. ReferenceFixture.LoadAll().Select(f => f.Name)];

    [Theory]
    [MemberData(nameof(Samples))]
    public void CandidatesMatchTfjs(string name)
    {
        var fixture = ReferenceFixture.LoadAll().Single(f => f.Name == name);
        var rows = RunNetwork(fixture);

        // Rows are compared by index, so the order of the candidates must match too.
        for (var p = 0; p < MoveNetDecoder.Candidates; p++)
        {
            var expected = fixture.Candidates[p];
            var actual = rows.AsSpan(p * MoveNetDecoder.RowLength, MoveNetDecoder.RowLength);
            // Column 55 is the person score; checking it first gives a clearer message when a
            // whole row differs.
            Assert.True(Math.Abs(expected[55] - actual[55]) <= Tolerance, $"{name} candidate {p}: score {actual[55]} vs TF.js {expected[55]}");
            for (var c = 0; c < MoveNetDecoder.RowLength; c++)
                Assert.True(Math.Abs(expected[c] - actual[c]) <= Tolerance, $"{name} candidate {p} column {c}: {actual[c]} vs TF.js {expected[c]}");
        }
    }

    private static float[] RunNetwork(ReferenceFixture fixture)
    {
        // Content size equals input size, so there is no padding.
        var shape = new NetworkShape(fixture.Width, fixture.Height, fixture.Width, fixture.Height);
        using var weights = new PrePackedWeightsContainer();
        using var network = new PoseNetwork(ModelFile.DefaultPath, shape, 4, spinning: false, weights);
        var plane = fixture.Width * fixture.Height;
        // Turns interleaved RGB into planes: green of pixel 5 moves from Rgb[16] to plane + 5.
        for (var i = 0; i < plane; i++)
            for (var c = 0; c < 3; c++)
                network.Input[c * plane + i] = fixture.Rgb[3 * i + c] * FramePreprocessor.PixelScale - FramePreprocessor.PixelOffset;
        network.Run();
        var decoder = new MoveNetDecoder(shape);
        decoder.Decode(network, refineFrom: 0f);
        return decoder.Rows;
    }
}
