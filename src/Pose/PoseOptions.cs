namespace Pivra.Pose;

/// <summary>Settings of a <see cref="PoseDetector"/>; the defaults suit the 360 x 640 camera frame.</summary>
public sealed class PoseOptions
{
    /// <summary>The ONNX file made by the set-up from the TF.js model.</summary>
    public string ModelPath { get; set; } = ModelFile.DefaultPath;

    /// <summary>Frame width <c>detect</c> takes, in pixels.</summary>
    public int FrameWidth { get; set; } = 360;

    /// <summary>Frame height <c>detect</c> takes, in pixels.</summary>
    public int FrameHeight { get; set; } = 640;

    /// <summary>Long side of the model input, a multiple of 32; the short side is padded up to one.</summary>
    public int InputLongSide { get; set; } = 256;

    /// <summary>
    /// Threads ONNX Runtime uses inside one inference; 0 chooses them by measurement while detecting: the fewest whose
    /// median detection keeps <see cref="DetectBudgetMs"/> (see <see cref="ThreadCountRule"/>).
    /// </summary>
    public int Threads { get; set; }

    /// <summary>
    /// The median detection time chosen threads keep, in milliseconds. The camera road's median delay is to stay under
    /// 20 ms at 60 rendered frames a second. Besides the detection the road takes 1.3-2.3 ms (the detector's render,
    /// read-back and copy, the send and the receipt; the road and cost benchmarks), and up to 5.5 ms on a machine
    /// loaded by other work, so 14 ms keeps the median under 20 ms there too. It is also what a frame of 16.7 ms holds
    /// beside the rest of its work, so a frame with a detection keeps its deadline.
    /// </summary>
    public double DetectBudgetMs { get; set; } = 14;

    /// <summary>
    /// Whether ONNX Runtime's threads spin while they wait for work inside one call. They stop spinning when the call
    /// ends either way, so no core burns between frames; spinning inside the call saves the wake-up of every parallel
    /// step (paced at 30 a second with four threads: about 15 ms a call, against 20 ms).
    /// </summary>
    public bool Spinning { get; set; } = true;

    /// <summary>Lowest person score that counts as a person.</summary>
    public float MinPersonScore { get; set; } = 0.2f;

    /// <summary>Lowest joint score for which <c>detect</c> is set.</summary>
    public float MinJointScore { get; set; } = 0.25f;

    /// <summary>Frames a tracked person may go unseen and keep the slot, reported at the last place seen.</summary>
    public int KeepLostFrames { get; set; } = 3;

    /// <summary>Whether joints are smoothed over time with a One Euro filter.</summary>
    public bool Smoothing { get; set; } = true;

    /// <summary>One Euro cut-off frequency at rest, in hertz: lower is steadier, laggier.</summary>
    public float SmoothingMinCutoff { get; set; } = 1.5f;

    /// <summary>One Euro speed coefficient, per pixel per second: higher follows fast moves more closely.</summary>
    public float SmoothingBeta { get; set; } = 0.01f;

    /// <summary>One Euro cut-off frequency of the speed estimate, in hertz.</summary>
    public float SmoothingDerivativeCutoff { get; set; } = 1f;

    /// <summary>Where the detector reports a model it cannot load; standard error unless set.</summary>
    public Action<string> Log { get; set; } = message => Console.Error.WriteLine(message);

    /// <summary>Where the detector reports the threads it chooses and each change; standard error unless set.</summary>
    public Action<string> Note { get; set; } = message => Console.Error.WriteLine(message);
}
