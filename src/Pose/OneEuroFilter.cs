namespace Pivra.Pose;

/// <summary>
/// The One Euro filter (Casiez, Roussel and Vogel, 2012): a low-pass filter whose cut-off rises with speed,
/// steady at rest and quick when moving.
/// </summary>
internal struct OneEuroFilter
{
    private bool primed;
    private float value;
    private float speed;

    /// <summary>Starts over at <paramref name="sample"/>.</summary>
    public void Reset(float sample)
    {
        primed = true;
        value = sample;
        speed = 0f;
    }

    public float Filter(float sample, float dt, float minCutoff, float beta, float derivativeCutoff)
    {
        if (!primed || dt <= 0f)
        {
            Reset(sample);
            return sample;
        }
        var rawSpeed = (sample - value) / dt;
        speed += Alpha(derivativeCutoff, dt) * (rawSpeed - speed);
        var cutoff = minCutoff + beta * MathF.Abs(speed);
        value += Alpha(cutoff, dt) * (sample - value);
        return value;
    }

    private static float Alpha(float cutoff, float dt)
    {
        var tau = 1f / (2f * MathF.PI * cutoff);
        return 1f / (1f + tau / dt);
    }
}
