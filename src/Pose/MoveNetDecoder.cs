namespace Pivra.Pose;

/// <summary>
/// Turns the six MoveNet heads into up to six candidate people, computed as the TF.js graph computes them
/// behind its heads: centre peaks (5 x 5 maximum), the top six, regressed keypoints refined on the keypoint
/// heatmap weighted by distance and clipped to the person's box, and a person score from the confident joints.
/// Rows use the TF.js output layout: 17 x (y, x, score) normalised to the input, box ymin, xmin, ymax, xmax, score.
/// </summary>
internal sealed class MoveNetDecoder
{
    public const int Candidates = 6;
    public const int RowLength = 56;
    public const int BoxColumn = 51;
    public const int ScoreColumn = 55;

    private const int Keypoints = PoseNetwork.Keypoints;
    private const int PoolRadius = 2;
    private const float PeakTolerance = 1.0132789611816406e-06f;
    private const float SpreadFactor = 0.300048828125f;
    private const float JointThreshold = 0.126953125f;

    private readonly int[] peakIndex = new int[Candidates];
    private readonly float[] peakValue = new float[Candidates];
    private readonly float[] regressY = new float[Candidates * Keypoints];
    private readonly float[] regressX = new float[Candidates * Keypoints];
    private readonly float[] box = new float[Candidates * 4];
    private readonly float[] rowWeight;
    private readonly float[] columnWeight;

    public MoveNetDecoder(NetworkShape shape)
    {
        Shape = shape;
        rowWeight = new float[shape.GridHeight];
        columnWeight = new float[shape.GridWidth];
    }

    public NetworkShape Shape { get; }

    /// <summary>Candidates, best centre first, <see cref="RowLength"/> values each.</summary>
    public float[] Rows { get; } = new float[Candidates * RowLength];

    /// <summary>
    /// Decodes the heads of <paramref name="network"/> into <see cref="Rows"/>. Candidates whose centre score is
    /// below <paramref name="refineFrom"/> cannot reach that person score, so their keypoints are not searched
    /// and their score is left 0.
    /// </summary>
    public void Decode(PoseNetwork network, float refineFrom)
    {
        int gh = Shape.GridHeight, gw = Shape.GridWidth, cells = gh * gw;
        FindPeaks(network.Center, gh, gw);

        var regress = network.Regress;
        var boxScale = network.BoxScale;
        var boxOffset = network.BoxOffset;
        for (var p = 0; p < Candidates; p++)
        {
            var cell = peakIndex[p];
            float cy = cell / gw, cx = cell % gw;
            for (var k = 0; k < Keypoints; k++)
            {
                regressY[p * Keypoints + k] = cy + regress[2 * k * cells + cell];
                regressX[p * Keypoints + k] = cx + regress[(2 * k + 1) * cells + cell];
            }
            float h = MathF.Max(boxScale[cell], 0f), w = MathF.Max(boxScale[cells + cell], 0f);
            float oy = cy + boxOffset[cell], ox = cx + boxOffset[cells + cell];
            box[p * 4] = Clip(oy - h * 0.5f, gh);
            box[p * 4 + 1] = Clip(ox - w * 0.5f, gw);
            box[p * 4 + 2] = Clip(oy + h * 0.5f, gh);
            box[p * 4 + 3] = Clip(ox + w * 0.5f, gw);
        }

        var rows = Rows.AsSpan();
        rows.Clear();
        float scaleY = (float)NetworkShape.OutputStride / Shape.Height, scaleX = (float)NetworkShape.OutputStride / Shape.Width;
        var spread = Math.Min(gh, gw) * SpreadFactor;
        var heat = network.Heatmap;
        var offset = network.Offset;
        for (var p = 0; p < Candidates; p++)
        {
            var row = rows.Slice(p * RowLength, RowLength);
            row[BoxColumn] = box[p * 4] * NetworkShape.OutputStride / Shape.Height;
            row[BoxColumn + 1] = box[p * 4 + 1] * NetworkShape.OutputStride / Shape.Width;
            row[BoxColumn + 2] = box[p * 4 + 2] * NetworkShape.OutputStride / Shape.Height;
            row[BoxColumn + 3] = box[p * 4 + 3] * NetworkShape.OutputStride / Shape.Width;
            if (peakValue[p] < refineFrom)
                continue;

            var confident = 0;
            var sum = 0f;
            for (var k = 0; k < Keypoints; k++)
            {
                var best = BestCell(heat.AsSpan(k * cells, cells), p, k, gh, gw, spread);
                var score = CellScore(heat[k * cells + best], best / gw, best % gw, k, spread);
                row[3 * k] = (best / gw + offset[2 * k * cells + best]) * scaleY;
                row[3 * k + 1] = (best % gw + offset[(2 * k + 1) * cells + best]) * scaleX;
                row[3 * k + 2] = score;
                if (score > JointThreshold)
                {
                    confident++;
                    sum += peakValue[p] * score;
                }
            }
            row[ScoreColumn] = 1f / Math.Max(confident, 1) * sum;
        }
    }

    private static float Clip(float value, int limit) => MathF.Max(MathF.Min(value, limit), 0f);

    // The six best centre cells that are the maximum of their 5 x 5 neighbourhood; ties go to the lower index.
    private void FindPeaks(float[] center, int gh, int gw)
    {
        var found = 0;
        for (var y = 0; y < gh; y++)
        {
            int y0 = Math.Max(y - PoolRadius, 0), y1 = Math.Min(y + PoolRadius, gh - 1);
            for (var x = 0; x < gw; x++)
            {
                int x0 = Math.Max(x - PoolRadius, 0), x1 = Math.Min(x + PoolRadius, gw - 1);
                var value = center[y * gw + x];
                var max = value;
                for (var yy = y0; yy <= y1; yy++)
                    for (var xx = x0; xx <= x1; xx++)
                        max = MathF.Max(max, center[yy * gw + xx]);
                var kept = MathF.Abs(value - max) < PeakTolerance ? value : 0f;
                found = Insert(kept, y * gw + x, found);
            }
        }
    }

    private int Insert(float value, int index, int found)
    {
        // Cells come in index order, so an equal value never displaces an earlier one.
        if (found == Candidates && value <= peakValue[Candidates - 1])
            return found;
        var at = Math.Min(found, Candidates - 1);
        while (at > 0 && peakValue[at - 1] < value)
        {
            peakValue[at] = peakValue[at - 1];
            peakIndex[at] = peakIndex[at - 1];
            at--;
        }
        peakValue[at] = value;
        peakIndex[at] = index;
        return Math.Min(found + 1, Candidates);
    }

    // First cell of the highest heat x distance weight inside the candidate's box; cell 0 when all are zero.
    private int BestCell(ReadOnlySpan<float> heat, int p, int k, int gh, int gw, float spread)
    {
        float ky = regressY[p * Keypoints + k], kx = regressX[p * Keypoints + k];
        int y0 = (int)MathF.Ceiling(box[p * 4]), x0 = (int)MathF.Ceiling(box[p * 4 + 1]);
        int y1 = Math.Min((int)MathF.Ceiling(box[p * 4 + 2]), gh), x1 = Math.Min((int)MathF.Ceiling(box[p * 4 + 3]), gw);
        for (var y = y0; y < y1; y++)
            rowWeight[y] = MathF.Exp(-((y - ky) * (y - ky)) / spread);
        for (var x = x0; x < x1; x++)
            columnWeight[x] = MathF.Exp(-((x - kx) * (x - kx)) / spread);
        var best = 0;
        var bestValue = 0f;
        for (var y = y0; y < y1; y++)
        {
            var line = heat.Slice(y * gw, gw);
            var rw = rowWeight[y];
            for (var x = x0; x < x1; x++)
            {
                var v = line[x] * rw * columnWeight[x];
                if (v > bestValue)
                {
                    bestValue = v;
                    best = y * gw + x;
                }
            }
        }
        return best;
    }

    // The graph scores a joint by the largest weighted heat any candidate gives its chosen cell.
    private float CellScore(float heat, int y, int x, int k, float spread)
    {
        var score = 0f;
        for (var p = 0; p < Candidates; p++)
        {
            if (y < box[p * 4] || y >= box[p * 4 + 2] || x < box[p * 4 + 1] || x >= box[p * 4 + 3])
                continue;
            float dy = y - regressY[p * Keypoints + k], dx = x - regressX[p * Keypoints + k];
            score = MathF.Max(score, heat * MathF.Exp(-(dy * dy + dx * dx) / spread));
        }
        return score;
    }
}
