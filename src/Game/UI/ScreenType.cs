namespace Core.UI;

/// <summary>The screens of the game. A screen's type is authored and only reported; lookups go by class.</summary>
public enum ScreenType
{
    Menu = 0,
    Map = 1,
    Ingame = 2,
    Loading = 3,
    Message = 4,
    Debug = 5,
    Shop = 6,
    Dialog = 7,
}
