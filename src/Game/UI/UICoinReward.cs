using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

/// <summary>A reward tile: an amount, written as a currency with no decimals in the Vietnamese way, on the tile and on
/// its button, beside an icon.</summary>
public class UICoinReward : Behaviour
{
    private static readonly CultureInfo Vietnamese = CultureInfo.GetCultureInfo("vi-VN");

    private TextLabel _valueTMP = null!;
    private TextLabel _valueButtonTMP = null!;
    private Image _icon = null!;

    public void InitializeCoinRewardUI(int value, Sprite? sprite)
    {
        var text = value.ToString("C0", Vietnamese);
        _valueTMP.Text = text;
        _valueButtonTMP.Text = text;
        _icon.Sprite = sprite;
    }
}
