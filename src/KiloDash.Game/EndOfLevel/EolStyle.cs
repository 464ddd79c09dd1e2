namespace KiloDash.Game;

/// <summary>The end-of-level minigames; the value is the template's position in <see cref="EOLController.randomEol"/>.</summary>
public enum EolStyle
{
    ButtBattle = 0,
    ButtPunch = 1,
}
