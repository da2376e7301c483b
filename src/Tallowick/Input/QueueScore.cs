namespace Tallowick.Input;

/// <summary>One deposit waiting for its tally on the bank (a value: queueing one allocates nothing).</summary>
public struct QueueScore
{
    public int oldVal;
    public int val;
    public int intesity;
    /// <summary>A deposit of the tutorial: its tally plays, but it is no score of the player's.</summary>
    public bool tutorial;
}
