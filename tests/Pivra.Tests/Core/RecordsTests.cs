/*
 * Pins two small rules: a state machine starts at None and holds the state it was last given, even
 * the same one twice, and an effect number selects one of two configurations.
 */
using Pivra.Core;

namespace Pivra.Tests.Core;

public sealed class RecordsTests
{
    [Theory]
    [InlineData(State.None, State.Main, State.Main)]
    [InlineData(State.Main, State.Main, State.Main)]
    [InlineData(State.Cam, State.QRScan, State.QRScan)]
    public void StateMachineTakesTheNextValue(State first, State next, State expected)
    {
        var machine = new StateMachine();
        Assert.Equal(State.None, machine.Current);
        machine.Change(first);
        machine.Change(next);
        Assert.Equal(expected, machine.Current);
    }

    /// <summary>
    /// With 0 for headCfg and 1 for lineCfg, 2 matches neither and must give null, not a default.
    /// </summary>
    [Theory]
    [InlineData(0, "head")]
    [InlineData(1, "line")]
    [InlineData(2, null)]
    public void EffectTypeSelectsTheMatchingEffect(int effectType, string? expected)
    {
        var temp = new Temp
        {
            headCfg = new SkeletonEffectConfig { Effect = "head" },
            lineCfg = new SkeletonEffectConfig { Effect = "line", Type = 1 },
            effectType = effectType,
        };
        Assert.Equal(expected, temp.SelectedEffect?.Effect);
    }
}
