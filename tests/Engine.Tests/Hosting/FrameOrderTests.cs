/*
 * Records the phases of one frame in a shared list of strings and compares it with the expected
 * order. The recording host adds the input poll, render and present entries, the recorder
 * component adds its callbacks and resumed routines, and a full-screen button adds the click. All
 * of them write to the same list, so their order in it is the order of the calls.
 */
using System.Collections;
using System.Numerics;
using Pivra.Engine.Hosting;
using Pivra.Engine.Routines;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.Engine.Tests.Hosting;

public sealed class FrameOrderTests
{
    private sealed class RecordingHost(List<string> calls) : HeadlessHost
    {
        protected override void PollInput()
        {
            calls.Add("input poll");
            base.PollInput();
        }

        protected override void Render()
        {
            calls.Add("render");
            base.Render();
        }

        protected override void Present() => calls.Add("present");
    }

    private sealed class Operation : IPendingOperation
    {
        public bool IsDone => true;
    }

    private sealed class Recorder : Component
    {
        public List<string> Calls { get; set; } = [];

        /// <summary>
        /// Starts one endless routine for each kind of wait. The 0.001 s wait is shorter than the
        /// 0.02 s step and the condition and operation already hold, so each routine resumes once
        /// in the measured frame.
        /// </summary>
        protected internal override void Start()
        {
            StartRoutine(Wait("next frame", null));
            StartRoutine(Wait("seconds", new WaitForSeconds(0.001f)));
            StartRoutine(Wait("condition", new WaitUntil(() => true)));
            StartRoutine(Wait("operation", new Operation()));
            StartRoutine(Wait("end of frame", WaitForEndOfFrame.Instance));
        }

        protected internal override void FixedUpdate() => Calls.Add("fixed step");
        protected internal override void Update() => Calls.Add("update");
        protected internal override void LateUpdate() => Calls.Add("late update");
        protected internal override void OnGui() => Calls.Add("gui");

        private IEnumerator Wait(string name, object? wait)
        {
            while (true)
            {
                yield return wait;
                Calls.Add("routine: " + name);
            }
        }
    }

    [Fact]
    public void OneFrameRunsItsPhasesInTheDocumentedOrder()
    {
        var calls = new List<string>();
        using var host = new RecordingHost(calls);
        var canvas = host.Scene.Create("Canvas").AddComponent<Canvas>();
        var button = host.Scene.Create("btn", canvas.SceneObject);
        button.Transform.StretchToParent();
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(() => calls.Add("click"));
        host.Scene.Create("recorder").AddComponent<Recorder>().Calls = calls;
        // The first frame runs Start and brings the routines to their waits; its entries are
        // cleared so that only a settled frame is compared.
        host.Step(0.02f);
        calls.Clear();

        // The middle of the 540 x 960 screen, which the stretched button covers. The click shows
        // up after the input poll and before the fixed step.
        host.Tap(new Vector2(270, 480));
        host.Step(0.02f);

        Assert.Equal(
        [
            "input poll", "click", "fixed step", "update",
            "routine: next frame", "routine: seconds", "routine: condition", "routine: operation",
            "late update", "render", "gui", "routine: end of frame", "present",
        ], calls);
    }
}
