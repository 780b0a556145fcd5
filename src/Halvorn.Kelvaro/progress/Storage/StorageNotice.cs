namespace Halvorn.Kelvaro;

/// <summary>
/// A problem with the stored files that the player is told about: <see cref="Short"/> fits a line of the
/// game window, <see cref="Detail"/> names the files and the cause for the console.
/// </summary>
public sealed record StorageNotice(string Short, string Detail);
