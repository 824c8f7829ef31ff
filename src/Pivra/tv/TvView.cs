/*
 * Draws a live status window by polling: Start builds the whole object tree once, and LateUpdate
 * copies the receiver's current state into it each frame, with no event subscriptions. The left
 * column is plain text plus a QR texture, which is rebuilt only when its text changes. The right
 * column is a fixed set of Slot objects, each handed a PhoneStats or null per frame. A slot maps
 * the phone's last joints into its rectangle, moves its dots there and threads the same positions
 * through the bone lines. Nothing is created per phone, so phones beyond the slots appear only in
 * the text list.
 */
using System.Numerics;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;
using Pivra.Net;

namespace Pivra.Tv;

/// <summary>
/// The receiver window: endpoints, QR code and the phones heard on the left; the last joints of the first two
/// phones drawn live on the right, each in the detector's 360 × 640 frame, two people with 14 dots and their bone
/// chains. Builds its UI under its own object on start and only reads the <see cref="TvReceiver"/> afterwards.
/// </summary>
public sealed class TvView : Component
{
    // Joint chains of the overlay: head to shoulder centre, the arms, the legs, and the closed torso loop.
    private static readonly int[][] chains = [[0, 1], [5, 6, 7], [2, 3, 4], [11, 12, 13], [8, 9, 10], [1, 5, 11, 8, 2, 1]];
    /// <summary>
    /// Indexed by person within a slot, not by phone, so it needs an entry for each of the two
    /// people.
    /// </summary>
    private static readonly Color[] personColors = [Color.Parse("#FFEB04"), Color.Parse("#3FD0FF")];
    /// <summary>
    /// The 360 × 640 detector frame enlarged 1.5 times; keeping the 9:16 ratio keeps bodies
    /// undistorted.
    /// </summary>
    private static readonly Vector2 frameSize = new(540, 960);
    private const int Slots = 2;

    private readonly List<Slot> slots = [];
    private TvReceiver? receiver;
    private Text? endpoints;
    private Text? qrText;
    private Text? phoneList;
    private RawImage? qr;
    /// <summary>
    /// The text the current QR texture was made from; the empty start value makes the first
    /// non-empty text draw one.
    /// </summary>
    private string shownQr = "";

    /// <inheritdoc />
    protected override void Start()
    {
        receiver = GetComponent<TvReceiver>() ?? throw new InvalidOperationException("TvView.Start: no TvReceiver on " + SceneObject.Name);
        var canvasObj = SceneObject.Scene.Create("TvCanvas", SceneObject);
        var canvas = canvasObj.AddComponent<Canvas>();
        // Offsets, sizes and font sizes below are in units of this 1920 × 1080 layout.
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvasObj.AddComponent<Image>().Color = Color.Parse("#11161F");

        var info = Area(canvasObj, "info", new Vector2(0, 0), new Vector2(0.32f, 1));
        Label(info, "title", "Pivra TV receiver", 56, new Vector2(0, -40), 80).Color = Color.White;
        endpoints = Label(info, "endpoints", "", 30, new Vector2(0, -120), 50);
        var qrObj = Place(info, "qr", new Vector2(0.5f, 1), new Vector2(0, -430), new Vector2(440, 440));
        qr = qrObj.AddComponent<RawImage>();
        qrText = Label(info, "qrText", "", 22, new Vector2(0, -670), 70);
        phoneList = Label(info, "phones", "", 30, new Vector2(0, -760), 300);

        var views = Area(canvasObj, "views", new Vector2(0.32f, 0), new Vector2(1, 1));
        for (int i = 0; i < Slots; i++) slots.Add(new Slot(views, i));
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (receiver == null || endpoints == null || qrText == null || phoneList == null || qr == null) return;
        endpoints.Value = receiver.Endpoints;
        var text = receiver.QrText;
        // Encoding a QR code every frame would be wasteful, so it is redone only on a change. The
        // text does change: its port reads 0 until the receiver has its server and the TCP port is
        // bound.
        if (text != shownQr)
        {
            shownQr = text;
            // The view owns the texture, so the old one is released before its replacement;
            // OnDestroy releases the last.
            qr.Texture?.Dispose();
            qr.Texture = QrTexture.Create(text);
            qrText.Value = text;
        }
        // Each read of Phones sorts into a new list, so one snapshot serves both the text and the
        // slots.
        var phones = receiver.Phones;
        phoneList.Value = phones.Count == 0
            ? "no phone yet: run pivra link"
            : string.Join("\n", phones.Select(p => $"{p.Ip} {p.Transport}  {p.Rate}/s  {p.Joints} joints"));
        for (int i = 0; i < slots.Count; i++) slots[i].Show(i < phones.Count ? phones[i] : null);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => qr?.Texture?.Dispose();

    private static SceneObject Area(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var obj = parent.Scene.Create(name, parent);
        obj.Transform.AnchorMin = min;
        obj.Transform.AnchorMax = max;
        // With the anchors spanning a fraction of the parent, a zero delta makes the area fill
        // exactly that fraction.
        obj.Transform.SizeDelta = Vector2.Zero;
        return obj;
    }

    private static SceneObject Place(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = parent.Scene.Create(name, parent);
        // Both anchors at one point mean no stretching, so SizeDelta is the object's actual size.
        obj.Transform.AnchorMin = obj.Transform.AnchorMax = anchor;
        obj.Transform.AnchoredPosition = position;
        obj.Transform.SizeDelta = size;
        return obj;
    }

    // A text across the top of its parent, its top edge at the given offset.
    private static Text Label(SceneObject parent, string name, string value, float size, Vector2 top, float height)
    {
        var obj = parent.Scene.Create(name, parent);
        obj.Transform.AnchorMin = new Vector2(0, 1);
        obj.Transform.AnchorMax = new Vector2(1, 1);
        obj.Transform.Pivot = new Vector2(0.5f, 1);
        obj.Transform.AnchoredPosition = top;
        // The anchors span the parent's width, so -60 leaves a 30 unit margin on each side.
        obj.Transform.SizeDelta = new Vector2(-60, height);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.UpperCenter;
        text.Color = Color.Parse("#C8D2E0");
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>One phone's drawing: a frame, its caption and two people.</summary>
    private sealed class Slot
    {
        private readonly SceneObject root;
        private readonly Text caption;
        private readonly SceneObject[] people = new SceneObject[2];
        private readonly LineRenderer[][] bones = new LineRenderer[2][];
        private readonly RectTransform[][] dots = new RectTransform[2][];

        public Slot(SceneObject views, int index)
        {
            // Centres the slots in equal columns: with two slots, x is 0.25 and 0.75.
            var x = (index + 0.5f) / Slots;
            root = Place(views, "slot" + index, new Vector2(x, 0.5f), new Vector2(0, -30), frameSize);
            root.AddComponent<Image>().Color = Color.Parse("#1E2836");
            caption = Label(root, "caption", "", 30, new Vector2(0, 60), 50);
            for (int p = 0; p < 2; p++)
            {
                people[p] = Place(root, "person" + p, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
                bones[p] = new LineRenderer[chains.Length];
                for (int c = 0; c < chains.Length; c++)
                {
                    var line = Place(people[p], "bone" + c, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).AddComponent<LineRenderer>();
                    line.Width = 6;
                    line.Color = Color.White;
                    bones[p][c] = line;
                }
                dots[p] = new RectTransform[SkeletonMsgInfo.JointCount];
                for (int k = 0; k < SkeletonMsgInfo.JointCount; k++)
                {
                    var dot = Place(people[p], "joint" + k, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18, 18));
                    var image = dot.AddComponent<Image>();
                    image.Color = personColors[p];
                    image.RaycastTarget = false;
                    dots[p][k] = dot.Transform;
                }
            }
        }

        public void Show(PhoneStats? phone)
        {
            // A slot without a phone is hidden whole; with a phone but no readable joints yet, the
            // caption stays and both people are hidden.
            root.SetActive(phone != null);
            if (phone == null) return;
            caption.Value = $"{phone.Ip} {phone.Transport}  {phone.Rate}/s";
            var joints = phone.LastJoints;
            // Allocated once outside the loop, since stack memory is freed only on return; each
            // drawn person overwrites every entry before the bones read it.
            Span<Vector2> at = stackalloc Vector2[SkeletonMsgInfo.JointCount];
            for (int p = 0; p < 2; p++)
            {
                bool found = joints != null && PersonFound(joints, p);
                people[p].SetActive(found);
                if (!found) continue;
                for (int k = 0; k < at.Length; k++)
                {
                    // The detector's frame is top row first; the canvas is y up.
                    float jx = joints!.pointsArray[28 * p + 2 * k], jy = joints.pointsArray[28 * p + 2 * k + 1];
                    // Offsets run from the frame's centre, where the person object sits. In a 360
                    // × 640 frame, joint (90, 160) gives x = (0.25 - 0.5) * 540 = -135 and y =
                    // (0.5 - 0.25) * 960 = 240, left of and above the centre.
                    at[k] = new Vector2((jx / joints.width - 0.5f) * frameSize.X, (0.5f - jy / joints.height) * frameSize.Y);
                    dots[p][k].AnchoredPosition = at[k];
                }
                for (int c = 0; c < chains.Length; c++)
                {
                    var points = bones[p][c].Points;
                    // The line keeps its point list between frames, so without clearing, each
                    // frame would extend the old chain.
                    points.Clear();
                    foreach (int k in chains[c]) points.Add(at[k]);
                }
            }
        }

        // A person is drawn when their entries are finite and not all zero (people not found are sent as zeros).
        private static bool PersonFound(SkeletonMsgInfo joints, int person)
        {
            // Show divides by width and height, so both must be positive. The array must hold both
            // people, 2 × 14 joints × 2 coordinates = 56, even when only the first is asked for.
            if (joints.width <= 0 || joints.height <= 0 || joints.pointsArray.Length < 56) return false;
            bool any = false;
            for (int i = 28 * person; i < 28 * person + 28; i++)
            {
                float v = joints.pointsArray[i];
                // One NaN or infinite entry hides the whole person, as it would give a dot and its
                // bones no usable position.
                if (!float.IsFinite(v)) return false;
                any |= v != 0;
            }
            return any;
        }
    }
}
