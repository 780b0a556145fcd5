namespace Halvorn.Kelvaro;

/// <summary>The saved record of an origins pack; its label is the pack's name and is read back from the file.</summary>
public class OriginsModeProgress : BasicModeProgress
{
    private string fileName = "";

    public override string FileName
    {
        get => fileName;
        set => fileName = value ?? "";
    }
}
