/*
 * Each test builds a multicast delegate by hand, raises it and compares the names its handlers
 * append to the calls list, which is new for each test.
 */
namespace SupplyRun.Engine.Tests.Timing;

/// <summary>The game's callback lists are plain delegates; these pin the semantics it relies on.</summary>
public sealed class CallbackListTests
{
    private readonly List<string> calls = [];

    private void A() => calls.Add("A");

    private void B() => calls.Add("B");

    [Fact]
    public void Duplicates_are_each_called_and_removal_takes_the_last_matching_entry()
    {
        Action? list = null;
        list += A;
        list += B;
        list += A;
        // A, B, A loses its second A; removing the first would leave B, A.
        list -= A;
        list?.Invoke();
        Assert.Equal(["A", "B"], calls);
    }

    [Fact]
    public void Removing_an_absent_handler_or_raising_an_empty_list_does_nothing()
    {
        Action? list = null;
        list -= A;
        list?.Invoke();
        Assert.Null(list);
        Assert.Empty(calls);
    }

    [Fact]
    public void A_raise_calls_exactly_the_handlers_present_when_it_began()
    {
        Action? list = null;
        void RemovesB()
        {
            calls.Add("remover");
            // Delegates are immutable: this assigns a new list, while the running raise goes on
            // with the old one.
            list -= B;
            list += A;
        }

        list += RemovesB;
        list += B;
        list.Invoke();
        Assert.Equal(["remover", "B"], calls);

        calls.Clear();
        list.Invoke();
        Assert.Equal(["remover", "A"], calls);
    }
}
