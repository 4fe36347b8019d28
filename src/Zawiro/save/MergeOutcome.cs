namespace Zawiro.Save;

/// <summary>What the last merge with the cloud did to the furthest level, as the Cloud popup tells it.</summary>
public enum MergeOutcome
{
    /// <summary>The cloud was ahead: its level was taken.</summary>
    FromCloud,

    /// <summary>This computer was ahead and its level was written to the cloud.</summary>
    Sent,

    /// <summary>Both sides held the same level.</summary>
    Same,

    /// <summary>This computer was ahead and kept its level without writing it (a first merge).</summary>
    Kept,

    /// <summary>This computer was ahead but writing its level to the cloud failed.</summary>
    NotSent,
}
