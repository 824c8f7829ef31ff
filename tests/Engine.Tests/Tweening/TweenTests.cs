/*
 * Verifies easing curves and tween lifetimes by stepping a headless host in fixed frames, so that
 * each expected value can be worked out by hand. Each test gets its own host, creates an object
 * and a tween on it, advances time with Run and then reads the tweened value. Time adds up across
 * Run calls within a test.
 */
using System.Numerics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Rendering;
using Pivra.Engine.Tweening;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tests.Tweening;

/// <summary>Tweens on the headless host's hand-driven clock: curve values, loops that restart, and the end with their object.</summary>
public sealed class TweenTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // Frames of an eighth of a second (exact in binary, below the host's longest frame) up to the given time.
    private void Run(float seconds)
    {
        // Whole frames only: Run(1.25f) makes ten steps. A time that is not a multiple of 0.125
        // would overshoot to the next frame.
        for (float t = 0; t < seconds; t += 0.125f) host.Step(0.125f);
    }

    /// <summary>
    /// InExpo is 2^(10(t - 1)) and OutExpo is 1 - 2^(-10t), so at t = 0.5 they give 0.03125 and
    /// 0.96875. OutExpo is pinned at its end, where the formula alone would give 1 - 2^-10.
    /// InOutSine at 0.25 is (1 - cos(pi/4)) / 2. Times outside 0 to 1 count as the nearer end.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]       // 1 - cos(pi/4)
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]      // sin(pi/4)
    [InlineData(Ease.OutSine, 1f / 3, 0.5f)]        // sin(pi/6)
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0f, 0f)]               // pinned: the formula alone gives 2^-10
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]       // 2^-5
    [InlineData(Ease.InExpo, 0.9f, 0.5f)]           // 2^-1
    [InlineData(Ease.InExpo, 1f, 1f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutExpo, 1f, 1f)]
    [InlineData(Ease.OutSine, -1f, 0f)]             // clamped
    [InlineData(Ease.InExpo, 2f, 1f)]
    public void Curves_have_their_textbook_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), Tolerance);

    [Fact]
    public void An_endless_fade_follows_its_curve_and_each_loop_starts_again_from_the_start_value()
    {
        var image = host.Scene.Create("cursor").AddComponent<Image>();
        image.Color = Color.White;
        var tween = image.FadeTo(0, 3).SetEase(Ease.InExpo).SetLoops(-1);
        Assert.Equal(1f, image.Color.A);

        var seen = new List<float>();
        // The steps are increments, not times. Alpha falls from 1 to 0, so it is 1 - 2^(10(p - 1))
        // where p is the share of the current 3 s loop. At 3.25 s p is 1/12, giving an exponent of
        // -110/12. At exactly 3.0 s the new loop's start value, 1, is expected and not the old
        // loop's end value, 0.
        foreach (var step in new[] { 1.5f, 1.25f, 0.25f, 0.25f, 3f, 2.75f })
        {
            Run(step);
            seen.Add(image.Color.A);
        }
        // At 1.5 s (half way: 2^-5), 2.75 s, 3.0 s (a new loop), 3.25 s, 6.25 s (a whole loop later), 9.0 s.
        float[] expected = [1 - 0.03125f, 1 - MathF.Pow(2, -10 / 12f), 1f, 1 - MathF.Pow(2, -110 / 12f), 1 - MathF.Pow(2, -110 / 12f), 1f];
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], Tolerance);
        // Nine seconds make three whole loops of 3 s, and a loop count of -1 keeps the tween
        // playing.
        Assert.Equal(3, tween.CompletedLoops);
        Assert.True(tween.IsPlaying);
        Assert.Equal((1f, 1f, 1f), (image.Color.R, image.Color.G, image.Color.B));
    }

    [Fact]
    public void A_sweep_moves_only_local_Y_on_its_curve_and_a_long_frame_lands_in_the_right_loop()
    {
        var panel = host.Scene.Create("panel");
        panel.Transform.SizeDelta = new Vector2(1080, 1920);
        var cursor = host.Scene.Create("cursor", panel);
        cursor.Transform.LocalPosition = new Vector3(20, 910, 0);
        // The sweep covers 1820 units downwards. After 1 s it is at 910 - 1820 * 0.5 = 0. After
        // 7.5 s two loops are done and the third is half way, at about -377.
        cursor.Transform.MoveLocalYTo(-910, 3).SetEase(Ease.OutSine).SetLoops(-1);

        Run(1f);       // a third of the way: sin(pi/6) = 0.5
        Assert.Equal(new Vector3(20, 0, 0), cursor.Transform.LocalPosition);
        Run(6.5f);     // 7.5 s: half way through the third loop
        Assert.Equal(910 - 1820 * MathF.Sin(MathF.PI / 4), cursor.Transform.LocalPosition.Y, 0.01f);
        Assert.Equal(20, cursor.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_finite_tween_ends_on_its_end_value_and_changes_nothing_afterwards()
    {
        var obj = host.Scene.Create("obj");
        // NaN shows that the setter is called with the start value, 10, on creation, before any
        // frame has run.
        float value = float.NaN;
        var tween = Tween.Float(obj, 10, 20, 2, v => value = v).SetLoops(2);
        Assert.Equal(10, value);
        // Two loops of 2 s: at 3 s the second is half way, so the value is 15 with one loop
        // completed.
        Run(3f);
        Assert.Equal(15, value, Tolerance);
        Assert.Equal(1, tween.CompletedLoops);
        // The clock reaches 4.5 s, past the 4 s total. The value must rest on 20 and not wrap
        // round to a third loop.
        Run(1.5f);
        Assert.Equal(20, value);
        Assert.False(tween.IsPlaying);
        Assert.Equal(2, tween.CompletedLoops);
        // Overwriting the value reveals any later setter call, since one would replace the 0.
        value = 0;
        Run(1f);
        Assert.Equal(0, value);
    }

    [Fact]
    public void A_tween_pauses_while_its_object_is_inactive_and_ends_with_the_object()
    {
        var obj = host.Scene.Create("obj");
        var calls = 0;
        var position = Vector3.Zero;
        var tween = Tween.Vector(obj, Vector3.Zero, new Vector3(4, 8, 0), 4, p => { position = p; calls++; }).SetLoops(-1);
        Run(1f);
        Assert.Equal(new Vector3(1, 2, 0), position);

        // The inactive second does not count. After 3 s on the clock the tween has run for 2 of
        // its 4 s, so it stands at half of (4, 8, 0).
        obj.SetActive(false);
        Run(1f);
        obj.SetActive(true);
        Run(1f);
        Assert.Equal(new Vector3(2, 4, 0), position);

        obj.Destroy();
        // Read after Destroy, so a setter call in any later frame would show up as a difference.
        int before = calls;
        Run(1f);
        Assert.False(tween.IsPlaying);
        Assert.Equal(before, calls);
        Assert.Throws<InvalidOperationException>(() => Tween.Float(obj, 0, 1, 1, _ => { }));
    }

    [Fact]
    public void A_killed_tween_stops_where_it_is()
    {
        var obj = host.Scene.Create("obj");
        float value = 0;
        var tween = Tween.Float(obj, 0, 1, 1, v => value = v);
        Run(0.5f);
        tween.Kill();
        Run(1f);
        // Half way through a linear one-second tween. Kill neither jumps to the end value nor
        // returns to the start.
        Assert.Equal(0.5f, value, Tolerance);
    }

    /// <summary>
    /// Valid input is a duration above zero and a loop count of -1 or at least 1. NaN has its own
    /// case because it compares false with everything, so a plain "duration &lt;= 0" check would
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(float.NaN, 1)]
    [InlineData(1f, 0)]
    [InlineData(1f, -2)]
    public void A_duration_that_is_not_positive_or_a_loop_count_of_zero_or_below_minus_one_is_refused(float duration, int loops)
    {
        var obj = host.Scene.Create("obj");
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Float(obj, 0, 1, duration, _ => { }).SetLoops(loops));
    }
}
