using System.Collections;
using System.Numerics;
using Pivra.Core;
using Pivra.Device;
using Pivra.Device.Android;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Platform;
using Pivra.Engine.Rendering;
using Pivra.Engine.Routines;
using Pivra.Engine.Settings;
using Pivra.Engine.UI;
using Pivra.Net;
using Pivra.Pose;
using SceneGraph = Pivra.Engine.Scene.Scene;

namespace Pivra.Capture;

/// <summary>
/// Once per rendered frame: renders the camera picture into a 360 × 640 target, reads it back, finds up to two
/// people with the pose library, keeps the result for the overlay and sends the first 14 joints of each person to
/// the TV as one "ovamo.joints" message. A frame whose camera picture is the one last detected (same camera frame,
/// same turn and mirroring, same orientation) is not detected again: the last message goes out once more, so the TV
/// still gets one message a rendered frame with the joints a second detection would give. Main thread only, the
/// blocking <c>detect</c> call included.
/// </summary>
public sealed class SkeletonDetecter
{
    /// <summary>People per result; also the library's target number.</summary>
    public const int MAX_SKELETON_NUM = 2;

    /// <summary>Joints per person in the library's result record.</summary>
    public const int BEF_AI_MAX_SKELETON_POINT_NUM = 18;

    /// <summary>Size of the frame handed to the library.</summary>
    public const int FrameWidth = 360, FrameHeight = 640;

    /// <summary>
    /// The Android plug-in's model file, packaged among the streaming assets and copied into the temporary cache.
    /// Only the plug-in reads it; <c>detect</c> on our hosts runs the pose library's own ONNX model
    /// (<see cref="ModelFile.DefaultPath"/>), which the set-up converts from the TF.js model.
    /// </summary>
    public const string ModelFileName = "/tt_skeleton_v6.1.model";

    private const int JointsSent = 14;

    /// <summary>The pose library's <c>detect</c> entry point (tests put a stand-in here).</summary>
    internal delegate int DetectCall(ReadOnlySpan<byte> image, int format, int width, int height, int stride, int orientation, ref human human);

    /// <summary>Reads the target's picture back into the pixels, top row first; false when there is none to read.</summary>
    internal delegate bool ReadBackCall(RenderTarget target, Span<byte> rgba);

    private readonly BoundImages images;
    private readonly Camera? camera;
    private readonly RawImage? sourceImage;
    private readonly Func<CamManager> cam;
    private readonly Func<NetClient> net;
    private readonly Func<Orientation> orientation;
    private readonly Func<HostProfile> host;
    private readonly DetectCall detect;
    private readonly RenderTarget targetRT;
    private readonly byte[] buffer;
    private readonly Texture2D bufferTexture;
    private FrameTask? task;
    private ISkeletonPlugin? tool;
    private int skeletonInfoNum;
    private human _human;
    private FrameKey? lastDetected;
    private string? lastMessage;
    private bool readBackFailing;

    /// <summary>
    /// The registry's detector: the active scene, the registry's camera, network and orientation, the pose library
    /// with the threads of the setting "pose.threads" of the given settings, which reports a model it cannot load as an error line of the
    /// app's log (so the log file, the console and the cloud log all see it), and the threads it chooses as info lines.
    /// </summary>
    public SkeletonDetecter(BuildSettings settings)
        : this(SceneGraph.Active, static () => Context.Cam, static () => Context.NetClient, static () => Context.Orientation,
            static () => Host.Current, SkeletonLibrary.detect)
    {
        SkeletonLibrary.Log = static message => Log.Error(message);
        SkeletonLibrary.Note = static message => Log.Info(message);
        SkeletonLibrary.Threads = PoseSettings.Threads(settings);
    }

    /// <summary>A detector over the given scene and services (tests, the benchmark).</summary>
    internal SkeletonDetecter(SceneGraph scene, Func<CamManager> cam, Func<NetClient> net, Func<Orientation> orientation,
        Func<HostProfile> host, DetectCall detect)
    {
        images = new BoundImages(SetImage);
        this.cam = cam;
        this.net = net;
        this.orientation = orientation;
        this.host = host;
        this.detect = detect;
        camera = scene.Find("Camera_SkeletonDetecter")?.GetComponent<Camera>();
        targetRT = new RenderTarget(FrameWidth, FrameHeight);
        buffer = new byte[FrameWidth * FrameHeight * 4];
        bufferTexture = new Texture2D(FrameWidth, FrameHeight);
        sourceImage = scene.Find("Canvas_SkeletonDetecter/RawImage")?.GetComponent<RawImage>();
        // Always upside down; the webcam path is also mirrored, so the player sees themselves as in a mirror.
        if (sourceImage != null)
            sourceImage.Transform.LocalScale = cam().PluginType == CamPluginType.NativeCam ? new(1, -1, 1) : new(-1, -1, 1);
    }

    /// <summary>People the library reported for the last frame.</summary>
    public int SkeletonInfoNum => skeletonInfoNum;

    /// <summary>Width of the frame handed to the library (360).</summary>
    public int Width => targetRT.Width;

    /// <summary>Height of the frame handed to the library (640).</summary>
    public int Height => targetRT.Height;

    /// <summary>The last result: 2 people × 18 joints in pixels of the frame; zeros before the first detection.</summary>
    public human Human => _human;

    /// <summary>The frame last handed to the library: RGBA, top row first, stride 1440.</summary>
    internal ReadOnlySpan<byte> Buffer => buffer;

    /// <summary>The read-back picture the bound images show.</summary>
    internal Texture2D BufferTexture => bufferTexture;

    /// <summary>The detector camera's target.</summary>
    internal RenderTarget TargetRT => targetRT;

    /// <summary>True while the frame routine is held.</summary>
    internal bool Running => task != null;

    /// <summary>Joints messages handed to the network since start-up.</summary>
    internal long MessagesSent { get; private set; }

    /// <summary>Frames handed to <c>detect</c> since start-up (frames whose picture was already detected are not).</summary>
    internal long Detections { get; private set; }

    /// <summary>How the frame is read back from the target (tests without a GPU put a stand-in here).</summary>
    internal ReadBackCall ReadBack { get; set; } = static (target, rgba) => target.ReadPixels(rgba);

    /// <summary>Raised after each detection, with the people found (benchmark and link check).</summary>
    internal event Action<int>? Detected;

    /// <summary>Starts the frame routine (once) and binds the detector's source image to the live camera picture.</summary>
    public void Start()
    {
        task ??= MonoManager.Call(FrameRoutine());
        if (sourceImage != null) cam().AddImage(sourceImage);
    }

    /// <summary>Stops the frame routine and unbinds the source image; the last result stays.</summary>
    public void Stop()
    {
        task?.Stop();
        task = null;
        if (sourceImage != null) cam().RemoveImage(sourceImage);
    }

    /// <summary>Shows the frame handed to the library in the element too.</summary>
    public void AddImage(RawImage image) => images.Add(image);

    /// <summary>Stops showing the frame in the element.</summary>
    public void RemoveImage(RawImage image) => images.Remove(image);

    /// <summary>Developer aid: one made-up person with 14 joints at random places in the frame, all detected.</summary>
    public void Test()
    {
        var fake = new human();
        ref var points = ref fake.skeletons[0].points;
        for (int k = 0; k < JointsSent; k++)
        {
            points[k].x = Random.Shared.Next(0, Width);
            points[k].y = Random.Shared.Next(0, Height);
            points[k].detect = 1;
        }
        _human = fake;
        skeletonInfoNum = 1;
        // The next frame is detected even when the picture has not changed, so the fake person goes.
        lastDetected = null;
    }

    /// <summary>Sends the last result's joints to the TV; nothing when nobody was found.</summary>
    internal void SendMsgInfo()
    {
        lastMessage = null;
        if (skeletonInfoNum <= 0) return;
        var info = new SkeletonMsgInfo
        {
            num = skeletonInfoNum,
            rotation = orientation().value,
            width = Width,
            height = Height,
        };
        // People beyond the record's two, and entries beyond the 56, are skipped.
        for (int i = 0; i < info.num && i < MAX_SKELETON_NUM; i++)
        {
            ref readonly var points = ref _human.skeletons[i].points;
            for (int k = 0; k < JointsSent; k++)
            {
                int at = 28 * i + 2 * k;
                if (at + 1 >= info.pointsArray.Length) continue;
                info.pointsArray[at] = points[k].x;
                info.pointsArray[at + 1] = points[k].y;
            }
        }
        lastMessage = info.ToMessage();
        net().Send(lastMessage, NetProtType.UDP);
        MessagesSent++;
    }

    /// <summary>
    /// One frame's work after rendering: render, read back, detect, keep, send; or, when the camera picture is the
    /// one last detected, only the last message again.
    /// </summary>
    internal void DetectFrame()
    {
        int rotation = orientation().value;
        var key = CurrentPicture(rotation);
        if (key != null && key == lastDetected)
        {
            if (skeletonInfoNum > 0 && lastMessage != null)
            {
                net().Send(lastMessage, NetProtType.UDP);
                MessagesSent++;
            }
            return;
        }
        lastDetected = null;
        if (camera != null)
        {
            camera.Target = targetRT;
            camera.Render();
        }
        try
        {
            if (!ReadBack(targetRT, bufferTexture.Pixels))
            {
                // The buffer still holds an earlier picture: joints found in it would be stale, so this frame sends none.
                if (!readBackFailing) Log.Error("The detector's frame could not be read back; frames are skipped until it can be.");
                readBackFailing = true;
                return;
            }
            readBackFailing = false;
            bufferTexture.Apply();
            CopyRowsReversed(bufferTexture.Pixels, buffer, Width * 4);

            var record = _human;
            skeletonInfoNum = detect(buffer, (int)bef_ai_pixel_format.BEF_AI_PIX_FMT_RGBA8888, Width, Height, Width * 4, rotation, ref record);
            _human = record;
            Detections++;
            SendMsgInfo();
            lastDetected = key;
        }
        finally
        {
            // A detect that cannot be called ends the routine; the camera must not go on rendering every frame.
            if (camera != null) camera.Target = null;
        }
        Detected?.Invoke(skeletonInfoNum);
    }

    private IEnumerator FrameRoutine()
    {
        // A new routine sets the library up again; its first frame is always detected.
        lastDetected = null;
        while (!cam().HasDevice) yield return null;
        var profile = host();
        if (profile.Kind == HostKind.Android) yield return SetUpLibrary(profile.AndroidHost);
        var endOfFrame = WaitForEndOfFrame.Instance;
        while (true)
        {
            yield return endOfFrame;
            DetectFrame();
        }
    }

    // The activity and the model path live only as long as this set-up.
    private IEnumerator SetUpLibrary(IAndroidHost android)
    {
        var activity = android.CurrentActivity;
        tool = android.SkeletonTool;
        var modelPath = AppPaths.TemporaryCachePath + ModelFileName;
        if (!File.Exists(modelPath))
        {
            // The packaged file is read over as many frames as the read takes; a failed read writes what it got.
            var read = File.ReadAllBytesAsync(AppPaths.StreamingAssetsPath + ModelFileName);
            while (!read.IsCompleted) yield return null;
            File.WriteAllBytes(modelPath, read.IsCompletedSuccessfully ? read.Result : []);
        }
        Log.Info("create " + tool.Create(activity, modelPath));
        Log.Info("set target num " + tool.SetTargetNum(activity, MAX_SKELETON_NUM));
    }

    private void SetImage()
    {
        images.Show(bufferTexture, (float)bufferTexture.Width / bufferTexture.Height);
    }

    // What the detector camera would draw and hand on: the camera picture as it stands now, how the element turns
    // and mirrors it, and the rotation. Null when the element shows no camera picture whose changes can be told.
    private FrameKey? CurrentPicture(int rotation)
    {
        if (sourceImage?.Texture is not Texture2D picture) return null;
        var material = sourceImage.Material;
        return new FrameKey(picture, picture.Version, sourceImage.Transform.LocalScale, material,
            material?.GetFloat("_Rotation") ?? 0, material?.GetFloat("_Scale") ?? 0, rotation);
    }

    private readonly record struct FrameKey(Texture2D Picture, int Version, Vector3 Scale, Material? Material, float Turn, float Mirror, int Rotation);

    // Our targets read back top row first; the library wants the bottom row of the (upside-down) render first,
    // which is the top row of the picture as the camera sees it.
    private static void CopyRowsReversed(ReadOnlySpan<byte> from, Span<byte> to, int stride)
    {
        int rows = from.Length / stride;
        for (int y = 0; y < rows; y++)
            from.Slice((rows - 1 - y) * stride, stride).CopyTo(to.Slice(y * stride, stride));
    }
}
