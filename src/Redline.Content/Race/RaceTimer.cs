namespace Redline.Content.Race;

/// <summary>
/// The player's race time in physics steps: every step that runs with the cars released counts, from
/// the step in which the countdown lets them go up to and including the step in which the player's car
/// met the finish volume.
/// </summary>
public sealed class RaceTimer
{
    public int Steps { get; private set; }
    /// <summary>The cars have been released and the player has not finished yet.</summary>
    public bool Running { get; private set; }
    public bool Finished { get; private set; }

    /// <summary>
    /// Called on every physics step before the world moves, after the countdown has run for the step.
    /// True when this step counts (the world is about to move a released car that has not finished).
    /// </summary>
    public bool BeforeStep(bool released, bool playerFinished)
    {
        if (Finished) return false;
        if (playerFinished) { Finish(); return false; }
        if (!released) return false;
        Running = true;
        Steps++;
        return true;
    }

    /// <summary>Stops the clock: the finish was seen after the last counted step.</summary>
    public void Finish()
    {
        if (Finished) return;
        Finished = true;
        Running = false;
    }
}
