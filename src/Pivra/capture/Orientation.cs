using System.Numerics;
using Pivra.Core;

namespace Pivra.Capture;

/// <summary>
/// How the phone is held, as 0 (upright), 1 (right edge down), 2 (upside down) or 3 (left edge down), read from
/// the gravity sensor once a frame while started. The bands leave dead zones (flat, diagonals) in which the last
/// value holds. On the desktop the sensor is absent and only the developer key changes <see cref="value"/>.
/// </summary>
public sealed class Orientation
{
    private readonly Func<Vector3>? gravity;
    private bool started;

    /// <summary>The desktop's tracker: no gravity sensor.</summary>
    public Orientation() : this(null) { }

    /// <summary>A tracker reading the given gravity sensor (a unit vector: x toward the right edge, y toward the top edge); null when there is none.</summary>
    internal Orientation(Func<Vector3>? gravity)
    {
        this.gravity = gravity;
    }

    /// <summary>The current orientation, 0 to 3; other code (the developer key) may write it.</summary>
    public int value;

    /// <summary>True while the per-frame step is subscribed.</summary>
    public bool IsStarted => started;

    /// <summary>True while the gravity sensor is switched on.</summary>
    public bool SensorEnabled { get; private set; }

    /// <summary>Switches the sensor on and subscribes the per-frame step; nothing when already started.</summary>
    public void Start()
    {
        if (started) return;
        SensorEnabled = gravity != null;
        MonoManager.OnUpdate += OnUpdate;
        started = true;
    }

    /// <summary>Unsubscribes the per-frame step and switches the sensor off; the value stays.</summary>
    public void Stop()
    {
        started = false;
        SensorEnabled = false;
        MonoManager.OnUpdate -= OnUpdate;
    }

    /// <summary>The per-frame step: reads gravity and applies the bands; nothing without a sensor.</summary>
    public void OnUpdate()
    {
        if (gravity == null) return;
        var g = gravity();
        value = FromGravity(g.X, g.Y, value);
    }

    /// <summary>The orientation for a gravity reading, or <paramref name="previous"/> in a dead zone.</summary>
    internal static int FromGravity(float x, float y, int previous)
    {
        int result = previous;
        if (y >= -1 && y < -0.5f && x >= -0.5f && x <= 0.5f) result = 0;
        if (y >= -0.5f && y <= 0) result = Sideways(x, result);
        if (y >= 0 && y <= 0.5f) result = Sideways(x, result);
        if (y > 0.5f && y <= 1 && x >= -0.5f && x <= 0.5f) result = 2;
        return result;
    }

    private static int Sideways(float x, int current)
    {
        if (x >= -1 && x < -0.5f) return 3;
        if (x > 0.5f && x <= 1) return 1;
        return current;
    }
}
