/*
 * Checks how SceneMessage.Send finds operations by name and argument type on the behaviours of one
 * scene object, and the count it returns. The nested behaviours take the messages: Receiver
 * records what reaches it, and FailingReceiver throws so that the handling of errors can be seen
 * in the engine's log.
 */
using Feria.Engine.AR;
using Feria.Engine.Scenes;
using Feria.Engine.Tests.TestSupport;

namespace Feria.Engine.Tests.AR;

public sealed class SceneMessageTests
{
    private sealed class Receiver : Behaviour
    {
        public List<object> Received { get; } = [];

        public void TargetCreated(CloudRecognitionResult result) => Received.Add(result);

        /// <summary>
        /// Shares its name with the overload above, so the argument's type has to decide which one
        /// runs.
        /// </summary>
        public void TargetCreated(string text) => Received.Add(text);
    }

    private sealed class FailingReceiver : Behaviour
    {
        /// <summary>
        /// Private, yet Send still reaches it, as the logged exception shows.
        /// </summary>
        private void TargetCreated(CloudRecognitionResult result) => throw new InvalidOperationException("receiver broke on " + result.TargetName);
    }

    private static readonly CloudRecognitionResult Result = new("Stand", "t-1", null, 2);

    [Fact]
    public void Every_behaviour_with_a_matching_operation_receives_the_message_and_a_failing_one_keeps_its_error()
    {
        var world = new World();
        var target = world.Scene.Create("ImageTarget");
        target.AddComponent<FailingReceiver>();
        var receiver = target.AddComponent<Receiver>();
        var child = world.Scene.Create("Child", target).AddComponent<Receiver>();

        var received = SceneMessage.Send(target, "TargetCreated", Result);

        // The two are FailingReceiver, counted although it threw, and the target's own Receiver;
        // the child's Receiver gets nothing.
        Assert.Equal(2, received);
        Assert.Equal([Result], receiver.Received);
        Assert.Empty(child.Received);
        Assert.Contains("System.InvalidOperationException: receiver broke on Stand", world.Engine.Log.Lines);
    }

    /// <summary>
    /// The first name matches no operation; the second exists, but neither of its overloads accepts
    /// the int 42.
    /// </summary>
    [Theory]
    [InlineData("Unknown")]
    [InlineData("TargetCreated")]
    public void A_message_without_a_receiver_for_its_name_or_argument_is_no_error(string message)
    {
        var world = new World();
        var target = world.Scene.Create("ImageTarget");
        var receiver = target.AddComponent<Receiver>();

        Assert.Equal(0, SceneMessage.Send(target, message, 42));
        Assert.Empty(receiver.Received);
    }
}
