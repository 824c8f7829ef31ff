namespace Pivra.Pose;

/// <summary>One person's 17 model keypoints (COCO order) and box, in pixels of the frame as given.</summary>
internal sealed class PersonPose
{
    public const int Keypoints = PoseNetwork.Keypoints;

    public float[] X { get; } = new float[Keypoints];

    public float[] Y { get; } = new float[Keypoints];

    public float[] Score { get; } = new float[Keypoints];

    public float PersonScore { get; set; }

    public float Left { get; set; }

    public float Top { get; set; }

    public float Right { get; set; }

    public float Bottom { get; set; }

    public float Area => MathF.Max(Right - Left, 0f) * MathF.Max(Bottom - Top, 0f);

    public void CopyFrom(PersonPose other)
    {
        other.X.CopyTo(X, 0);
        other.Y.CopyTo(Y, 0);
        other.Score.CopyTo(Score, 0);
        PersonScore = other.PersonScore;
        (Left, Top, Right, Bottom) = (other.Left, other.Top, other.Right, other.Bottom);
    }

    /// <summary>Overlap of the two boxes over their union.</summary>
    public float BoxOverlap(PersonPose other)
    {
        var w = MathF.Min(Right, other.Right) - MathF.Max(Left, other.Left);
        var h = MathF.Min(Bottom, other.Bottom) - MathF.Max(Top, other.Top);
        if (w <= 0f || h <= 0f)
            return 0f;
        var shared = w * h;
        return shared / (Area + other.Area - shared);
    }

    /// <summary>
    /// Keypoint similarity in the manner of COCO's OKS: mean of exp(-d² / 2(sκ)²) over keypoints both are
    /// confident of, s² the box area; 0 when they share none.
    /// </summary>
    public float KeypointSimilarity(PersonPose other, float minScore)
    {
        const float kappa = 0.1f;
        var scale2 = MathF.Max(MathF.Max(Area, other.Area), 1f) * kappa * kappa * 2f;
        var sum = 0f;
        var count = 0;
        for (var k = 0; k < Keypoints; k++)
        {
            if (Score[k] < minScore || other.Score[k] < minScore)
                continue;
            float dx = X[k] - other.X[k], dy = Y[k] - other.Y[k];
            sum += MathF.Exp(-(dx * dx + dy * dy) / scale2);
            count++;
        }
        return count == 0 ? 0f : sum / count;
    }
}
