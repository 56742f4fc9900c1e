using System.Globalization;
using Core;
using Core.Utility;
using Engine;
using Engine.UI;

// Authored fields are written by the content loader, which the compiler cannot see.
#pragma warning disable CS0649

/// <summary>
/// A small gold bar: the balance beside a coin, following every change of the wallet while the bar exists. Shown, it
/// counts to a new balance over half a second; hidden, it simply takes it.
/// </summary>
public class UIPointBar : Behaviour
{
    private const float COUNT_SECONDS = 0.5f;

    private Button? _plusPointButton;
    private TextLabel _pointTMP = null!;
    [NonSerialized] private WalletManager? _wallet;

    protected override void Start()
    {
        _wallet = Wiring.Find<WalletManager>(this, "the gold display");
        if (_wallet is null) return;
        _pointTMP.Text = _wallet.Gold.ToString(CultureInfo.InvariantCulture);
        _wallet.OnGoldChange += OnGoldChanged;
    }

    protected override void OnDestroy()
    {
        if (_wallet is not null) _wallet.OnGoldChange -= OnGoldChanged;
    }

    protected override void OnEnable() => InitializePointButton();

    protected override void OnDisable() => _plusPointButton?.OnClick.RemoveListener(OnPointButtonPressed);

    public void InitializePointButton() => _plusPointButton?.OnClick.AddListener(OnPointButtonPressed);

    /// <summary>The plus beside the balance; it offers nothing yet.</summary>
    public void OnPointButtonPressed() { }

    private void OnGoldChanged(int gold)
    {
        if (_pointTMP.GameObject.ActiveInHierarchy && _pointTMP.Scene is not null) _pointTMP.CountTo(gold, COUNT_SECONDS);
        else _pointTMP.Text = gold.ToString(CultureInfo.InvariantCulture);
    }
}
