/*
 * Checks that calls made from another thread, or in the middle of a frame, are queued and carried
 * out on the main thread when the next frame is stepped. The tests make a Listener or a Recorder,
 * send with SendMessage or MainThread.Post, then advance frames by hand through Host.Step and look
 * at what arrived. Worker threads are joined before the step, so the queue is already filled when
 * the frame begins.
 */
using Engine.Loop;
using Engine.Scene;

namespace Engine.Tests.Loop;

public sealed class MainThreadTests : EngineTestBase
{
    [Fact]
    public void SendMessage_from_another_thread_arrives_on_the_main_thread_next_frame()
    {
        var listener = new SceneObject("SdkListener").AddComponent<Listener>();
        var mainThread = Environment.CurrentManagedThreadId;
        var worker = new Thread(() => SceneObject.SendMessage("SdkListener", "OnLogin", "{\"code\":0}"));
        worker.Start();
        worker.Join();

        // Still empty after the join: sending only queues the message, and the target method is
        // called inside Step.
        Assert.Empty(listener.Received);
        Host.Step(0.005f);
        Assert.Equal(new[] { "{\"code\":0}" }, listener.Received);
        Assert.Equal(mainThread, listener.ThreadId);
    }

    [Fact]
    public void A_message_sent_during_a_frame_waits_for_the_next_one()
    {
        var listener = new SceneObject("L").AddComponent<Listener>();
        // Update sends during the first step, so Received stays empty there and fills only in the
        // second.
        listener.OnUpdateSend = true;
        Host.Step(0.005f);
        Assert.Empty(listener.Received);
        Host.Step(0.005f);
        Assert.Equal(new[] { "from update" }, listener.Received);
    }

    /// <summary>
    /// Three ways to miss: no object is called Nobody, no method is called Missing, and TwoArgs
    /// exists but takes two strings where a message carries one.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "OnLogin", "no active object")]
    [InlineData("L", "Missing", "no public method")]
    [InlineData("L", "TwoArgs", "no public method")]
    public void An_undeliverable_message_is_dropped_with_a_warning(string target, string method, string expected)
    {
        using var capture = EngineConsole.StartCapture();
        var listener = new SceneObject("L").AddComponent<Listener>();
        SceneObject.SendMessage(target, method, "x");
        Host.Step(0.005f);
        Assert.Empty(listener.Received);
        Assert.True(capture.Contains(LogType.Warning, expected));
    }

    [Fact]
    public void Posted_work_runs_first_in_the_next_frame_and_reports_the_main_thread()
    {
        // Both callbacks append to this one list, so its order shows whether posted work ran
        // before Update.
        var order = new List<string>();
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.OnUpdate = _ => order.Add("update");
        var onMain = false;
        var workerSawMain = true;
        var worker = new Thread(() =>
        {
            workerSawMain = MainThread.IsMainThread;
            MainThread.Post(() =>
            {
                onMain = MainThread.IsMainThread;
                order.Add("posted");
            });
        });
        worker.Start();
        worker.Join();
        Assert.False(workerSawMain);
        Host.Step(0.005f);
        Assert.Equal(new[] { "posted", "update" }, order);
        Assert.True(onMain);
    }

    public sealed class Listener : Behaviour
    {
        public List<string> Received = new();

        public int ThreadId;

        public bool OnUpdateSend;

        public void OnLogin(string text)
        {
            Received.Add(text);
            ThreadId = Environment.CurrentManagedThreadId;
        }

        public void Echo(string text) => Received.Add(text);

        public void TwoArgs(string a, string b) => Received.Add(a + b);

        public override void Update()
        {
            if (OnUpdateSend)
            {
                // Cleared before sending, so one request gives one message and later frames add
                // none.
                OnUpdateSend = false;
                gameObject.SendMessage("Echo", "from update");
            }
        }
    }
}
