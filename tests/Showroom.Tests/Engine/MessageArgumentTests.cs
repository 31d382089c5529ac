/*
 * Sends text arguments through SendMessage to objects in a TestWorld and reads the outcome from
 * three places: the returned bool, the receiver's Got list and the log. The Take overloads write
 * their parameter type into Got, so an entry shows which overload ran and with what value.
 */
using Showroom.Platform.Engine;
using Showroom.Tests.Support;

namespace Showroom.Tests.Engine;

/// <summary>A scene control's text argument reaches an operation that takes a whole number; text that is no number reaches none.</summary>
public sealed class MessageArgumentTests
{
    [Theory]
    [InlineData("5", "number 5")]
    [InlineData("-1", "number -1")]
    [InlineData("five", null)]
    [InlineData("2.5", null)]
    public void A_text_argument_is_taken_as_a_number_only_when_it_is_one(string argument, string? got)
    {
        using var t = new TestWorld();
        var receiver = t.World.CreateObject("Receiver").AddBehaviour<NumberReceiver>();

        var taken = receiver.Object.SendMessage("Take", argument);

        Assert.Equal(got != null, taken);
        Assert.Equal(got == null ? [] : [got], receiver.Got);
        if (got == null)
        {
            // A refused argument ends in the same log line as a message nobody declares, and it
            // has to be the latest line.
            Assert.Equal("Message 'Take' on 'Receiver' has no receiver", t.Lines[^1]);
        }
    }

    [Fact]
    public void An_operation_taking_text_keeps_the_text_even_beside_one_taking_a_number()
    {
        using var t = new TestWorld();
        var receiver = t.World.CreateObject("Receiver").AddBehaviour<TextAndNumberReceiver>();

        receiver.Object.SendMessage("Take", "5");

        Assert.Equal(["text 5"], receiver.Got);
    }
}

public sealed class NumberReceiver : Behaviour
{
    public List<string> Got { get; } = [];

    public void Take(int n) => Got.Add($"number {n}");
}

/// <summary>
/// The number overload is declared first, so taking the first overload that fits would give "number
/// 5" and fail the test.
/// </summary>
public sealed class TextAndNumberReceiver : Behaviour
{
    public List<string> Got { get; } = [];

    public void Take(int n) => Got.Add($"number {n}");

    public void Take(string s) => Got.Add($"text {s}");
}
