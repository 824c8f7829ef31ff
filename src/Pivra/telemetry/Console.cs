using System.Numerics;
using Pivra.Engine.Diagnostics;
using Pivra.Engine.Immediate;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;

namespace Pivra.Telemetry;

/// <summary>
/// A developer's log window over the app: every line written to the log on the main thread while it runs, and the
/// recent ones the log kept from before it started (the program's start-up included), page by page, with level filters and colours, collapsing of repeated lines, stack traces on demand and a mode that follows
/// the newest page. Dragged by its top strip. Only one page is laid out per pass, however long the list grows.
/// Main thread.
/// </summary>
public sealed class Console : Component
{
    /// <summary>Distance of the window from the screen's edges at the start.</summary>
    public const float margin = 20;

    /// <summary>Every entry received, oldest first; emptied only by "Clear".</summary>
    public readonly List<ConsoleMessage> entrieList = [];
    /// <summary>Entries per page.</summary>
    public uint maxPerPage = 100;
    /// <summary>The page shown, counted from 0.</summary>
    public uint currentPage;
    /// <summary>Pages at the last page-tip computation.</summary>
    public int pageCount = 1;
    /// <summary>Scroll offset of the entry area.</summary>
    public Vector2 scrollPosition;
    /// <summary>Follow the newest page and the bottom of the list.</summary>
    public bool lastPage;
    /// <summary>Hide an entry whose message equals the entry's before it.</summary>
    public bool collapse;
    /// <summary>Show Error entries.</summary>
    public bool error = true;
    /// <summary>Show Warning entries.</summary>
    public bool warning = true;
    /// <summary>Show Log entries.</summary>
    public bool log = true;
    /// <summary>Show stack traces.</summary>
    public bool detail;
    /// <summary>The window's place and size in window pixels (top-left corner, y down); the user may drag it.</summary>
    public Rect rect;

    private bool started;
    private bool subscribed;

    /// <summary>Adds one entry.</summary>
    public void HandleLog(string message, string stackTrace, LogLevel type) => entrieList.Add(new ConsoleMessage(message, stackTrace, type));

    /// <summary>Computes <see cref="pageCount"/> and returns "page N/M" for the page shown.</summary>
    public string PageTip()
    {
        pageCount = (int)((entrieList.Count + maxPerPage - 1) / maxPerPage);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "page {0}/{1}", currentPage + 1, Math.Max(pageCount, 1));
    }

    /// <inheritdoc />
    protected override void Awake() => rect = new Rect(margin, margin, Screen.Width - margin * 2, Screen.Height - margin * 2);

    /// <inheritdoc />
    protected override void Start()
    {
        started = true;
        // A console opened with the app, or later by the developer key, starts after lines worth seeing were written.
        foreach (var line in Log.RecentMainThreadLines()) HandleLog(line.Text, line.StackTrace, line.Level);
        Subscribe();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // Shown again after being hidden (the developer key): collect again from now on.
        if (started) Subscribe();
    }

    /// <inheritdoc />
    protected override void OnDisable() => Unsubscribe();

    /// <inheritdoc />
    protected override void OnDestroy() => Unsubscribe();

    /// <inheritdoc />
    protected override void OnApplicationQuit() => Unsubscribe();

    /// <inheritdoc />
    protected override void Update()
    {
        if (lastPage) currentPage = pageCount > 0 ? (uint)(pageCount - 1) : 0;
    }

    /// <inheritdoc />
    protected override void OnGui() => rect = Gui.Window(0, rect, Window, "Console");

    private void Window(int id)
    {
        if (lastPage) Gui.BeginScrollView(new Vector2(0, entrieList.Count * 100f));
        else scrollPosition = Gui.BeginScrollView(scrollPosition);

        long first = (long)currentPage * maxPerPage;
        long end = ((long)currentPage + 1) * maxPerPage < entrieList.Count ? ((long)currentPage + 1) * maxPerPage : entrieList.Count;
        for (long i = first; i < end; i++)
        {
            var entry = entrieList[(int)i];
            if (collapse && i > 0 && entry.message == entrieList[(int)i - 1].message) continue;
            if (entry.type == LogLevel.Error && !error) continue;
            if (entry.type == LogLevel.Warning && !warning) continue;
            if (entry.type == LogLevel.Log && !log) continue;
            Gui.Color = entry.type switch
            {
                LogLevel.Error or LogLevel.Exception => Color.Red,
                LogLevel.Warning => new Color(1, 0.92f, 0.016f),
                _ => Color.White,
            };
            Gui.Label(entry.type == LogLevel.Exception || detail ? entry.message + "   ||   " + entry.stackTrace : entry.message);
        }
        Gui.Color = Color.White;
        Gui.EndScrollView();

        Gui.BeginHorizontal();
        if (Gui.Button("Clear"))
        {
            lastPage = false;
            entrieList.Clear();
            currentPage = 0;
        }
        error = Gui.Toggle(error, "Error");
        warning = Gui.Toggle(warning, "Warning");
        log = Gui.Toggle(log, "Log");
        collapse = Gui.Toggle(collapse, "Collapse");
        lastPage = Gui.Toggle(lastPage, "LastPage");
        detail = Gui.Toggle(detail, "Detail", GuiWidth.Stretch);
        if (Gui.Button("<") && currentPage > 0) currentPage--;
        Gui.Box(PageTip());
        if (Gui.Button(">") && currentPage < pageCount - 1) currentPage++;
        Gui.EndHorizontal();

        Gui.DragWindow(new Rect(0, 0, 10000, 20));
    }

    private void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        Log.MainThreadLine += HandleLog;
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        Log.MainThreadLine -= HandleLog;
    }
}
