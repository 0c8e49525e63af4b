namespace Stratum.Gameplay.Rules;

/// <summary>A cleared row that reached a combo of 2 or more, and the combo count reached with it.</summary>
public sealed class ComboLine
{
    public int line;
    public int ComboxNum;

    public ComboLine(int line, int comboxNum)
    {
        this.line = line;
        ComboxNum = comboxNum;
    }
}
