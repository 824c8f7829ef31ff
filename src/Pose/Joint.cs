namespace Pivra.Pose;

/// <summary>Index of a joint within a <see cref="skeleton"/> record.</summary>
public enum Joint
{
    /// <summary>The nose, standing for the head.</summary>
    Nose = 0,

    /// <summary>Midpoint of the shoulders, detected when both shoulders are.</summary>
    Neck = 1,

    /// <summary>Right shoulder.</summary>
    RightShoulder = 2,

    /// <summary>Right elbow.</summary>
    RightElbow = 3,

    /// <summary>Right wrist.</summary>
    RightWrist = 4,

    /// <summary>Left shoulder.</summary>
    LeftShoulder = 5,

    /// <summary>Left elbow.</summary>
    LeftElbow = 6,

    /// <summary>Left wrist.</summary>
    LeftWrist = 7,

    /// <summary>Right hip.</summary>
    RightHip = 8,

    /// <summary>Right knee.</summary>
    RightKnee = 9,

    /// <summary>Right ankle.</summary>
    RightAnkle = 10,

    /// <summary>Left hip.</summary>
    LeftHip = 11,

    /// <summary>Left knee.</summary>
    LeftKnee = 12,

    /// <summary>Left ankle.</summary>
    LeftAnkle = 13,

    /// <summary>Right eye.</summary>
    RightEye = 14,

    /// <summary>Left eye.</summary>
    LeftEye = 15,

    /// <summary>Right ear.</summary>
    RightEar = 16,

    /// <summary>Left ear.</summary>
    LeftEar = 17,
}
