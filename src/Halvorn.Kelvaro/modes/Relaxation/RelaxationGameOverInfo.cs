namespace Halvorn.Kelvaro;

/// <summary>The end record of a relaxation run; a run never ends as a failure.</summary>
public class RelaxationGameOverInfo : ScoredGameOverInfo { }
