using System.Collections;
using Pivra.Core;
using Pivra.Engine.Rendering;
using Pivra.Engine.Routines;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;
using SceneGraph = Pivra.Engine.Scene.Scene;

namespace Pivra.Capture;

/// <summary>
/// Draws what the detector saw and found, once a frame, into its own 360 × 640 target: the detector's frame with
/// 14 dots, 14 bones and, for two seconds after a person comes into view, a hat for every person. Drawings are
/// pooled. The picture of a frame shows the positions set in the frame before. Main thread only.
/// </summary>
public sealed class SkeletonRenderer
{
    /// <summary>Size of the overlay target.</summary>
    public const int TargetWidth = 360, TargetHeight = 640;

    private readonly Func<SkeletonDetecter> detecter;
    private readonly Camera? camera;
    private readonly RawImage? rootImage;
    private readonly RenderTarget targetRT;
    private readonly BoundImages images;
    private readonly List<Skeleton> pool = [];
    private readonly List<Skeleton> skeletonList = [];
    private FrameTask? frameTask;

    /// <summary>The registry's renderer: the active scene and the registry's detector.</summary>
    public SkeletonRenderer() : this(SceneGraph.Active, static () => Context.SkeletonDetecter)
    {
    }

    /// <summary>A renderer over the given scene and detector (tests, the benchmark).</summary>
    internal SkeletonRenderer(SceneGraph scene, Func<SkeletonDetecter> detecter)
    {
        this.detecter = detecter;
        camera = scene.Find("Camera_SkeletonRenderer")?.GetComponent<Camera>();
        var rootObject = scene.Find("Canvas_SkeletonRenderer/RawImage");
        root = rootObject?.Transform;
        rootImage = rootObject?.GetComponent<RawImage>();
        targetRT = new RenderTarget(TargetWidth, TargetHeight);
        images = new BoundImages(SetImage);
    }

    /// <summary>The overlay's frame rectangle; every drawing is its child.</summary>
    public RectTransform? root { get; }

    /// <summary>The overlay target the camera screen shows.</summary>
    public RenderTarget TargetRT => targetRT;

    /// <summary>Drawings not in use.</summary>
    internal IReadOnlyList<Skeleton> Pool => pool;

    /// <summary>Drawings in use; entry i draws person i.</summary>
    internal IReadOnlyList<Skeleton> SkeletonList => skeletonList;

    /// <summary>Starts the frame routine (once) and shows the detector's frame under the drawings.</summary>
    public void Start()
    {
        frameTask ??= MonoManager.Call(FrameRoutine());
        if (rootImage != null) detecter().AddImage(rootImage);
    }

    /// <summary>Stops the frame routine and unbinds the detector's frame; the drawings keep their last state.</summary>
    public void Stop()
    {
        frameTask?.Stop();
        frameTask = null;
        if (rootImage != null) detecter().RemoveImage(rootImage);
    }

    /// <summary>Shows the overlay in the element too.</summary>
    public void AddImage(RawImage image) => images.Add(image);

    /// <summary>Stops showing the overlay in the element.</summary>
    public void RemoveImage(RawImage image) => images.Remove(image);

    /// <summary>Takes the head effect chosen on the camera screen; it changes nothing in the drawing.</summary>
    public void SetHead(SkeletonEffectConfig? cfg)
    {
    }

    /// <summary>Takes the line effect chosen on the camera screen; it changes nothing in the drawing.</summary>
    public void SetLine(SkeletonEffectConfig? cfg)
    {
    }

    /// <summary>Matches the drawings in use to the detector's people and places them.</summary>
    internal void Renderer()
    {
        var detector = detecter();
        int n = Math.Min(detector.SkeletonInfoNum, SkeletonDetecter.MAX_SKELETON_NUM);
        if (n <= 0)
        {
            foreach (var s in skeletonList)
            {
                s.SetActive(false, -1);
                pool.Add(s);
            }
            skeletonList.Clear();
            return;
        }
        while (skeletonList.Count > n)
        {
            var last = skeletonList[^1];
            last.SetActive(false, -1);
            pool.Add(last);
            skeletonList.RemoveAt(skeletonList.Count - 1);
        }
        while (skeletonList.Count < n)
        {
            Skeleton s;
            if (pool.Count > 0)
            {
                s = pool[0];
                pool.RemoveAt(0);
            }
            else if (root != null) s = new Skeleton(root);
            else return;
            s.SetActive(true, skeletonList.Count);
            skeletonList.Add(s);
        }
        var result = detector.Human;
        for (int i = 0; i < n; i++) skeletonList[i].SetPos(result.skeletons[i], detector.Width, detector.Height);
    }

    private IEnumerator FrameRoutine()
    {
        var endOfFrame = WaitForEndOfFrame.Instance;
        while (true)
        {
            yield return endOfFrame;
            if (camera != null)
            {
                camera.Target = targetRT;
                camera.Render();
                camera.Target = null;
            }
            Renderer();
        }
    }

    private void SetImage()
    {
        images.Show(targetRT, (float)targetRT.Width / targetRT.Height);
    }
}
