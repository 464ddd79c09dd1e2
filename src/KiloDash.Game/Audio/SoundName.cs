namespace KiloDash.Game;

/// <summary>Key of every sound effect and music track; the numbers are fixed.</summary>
public enum SoundName
{
    Music_GB = 0,
    Music_Dance = 1,
    Button_Click = 2,
    Sound_FoodThin = 3,
    Sound_FoodFat = 4,
    Sound_FallDownFatPlayer = 5,
    Sound_FallDownThin1Player = 6,
    Sound_FallDownThin2Player = 7,
    Sound_FallDownThin3Player = 8,
    Sound_WinGame = 9,
    Sound_UpgradeSkin = 10,
    Sound_FailGame = 11,
}
