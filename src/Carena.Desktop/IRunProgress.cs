namespace Carena.Desktop;

/// <summary>Hears how a set of runs goes, from the workers' threads.</summary>
public interface IRunProgress
{
    /// <summary>Some physics steps of a run were played.</summary>
    void StepsDone(int steps);

    /// <summary>A run ended with its report.</summary>
    void RunDone(MatchReport report);
}
