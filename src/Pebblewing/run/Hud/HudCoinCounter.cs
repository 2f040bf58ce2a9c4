using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The HUD's coin counter, top right: a dark pill with the coin and the count. A coin picked up in play reaches the
/// count half a second later (the flying coin's way there); a direct write drops every count still on its way.
/// </summary>
public sealed class HudCoinCounter
{
    /// <summary>Most delayed coin texts waiting at once; older ones are overtaken by newer ones anyway.</summary>
    public const int MaxPending = 32;

    private struct PendingCoins
    {
        public float DueAt;
        public int Coins;
    }

    private readonly NumberTexts _Texts = new("<sprite=0> {0}");
    private readonly PendingCoins[] _Pending = new PendingCoins[MaxPending];

    public HudCoinCounter(SceneObject root)
    {
        HudLayout.Image(root, "CoinsPill", HudLayout.CoinsOffset, HudLayout.CoinsPillSize, "panel", UiPalette.C(UiPalette.Ink, HudLayout.PillAlpha));
        // The count's own inline coin is the counter's icon; the image, unseen, marks it for the flying coins.
        var textSize = HudLayout.CoinsPillSize - new Vector2(2f * HudLayout.CoinsPillPadding, 0f);
        var iconOffset = HudLayout.CoinsOffset - new Vector2((textSize.X - HudLayout.CoinsFontSize) * 0.5f, 0f);
        Icon = HudLayout.Image(root, "CoinIcon", iconOffset, new Vector2(HudLayout.CoinsFontSize, HudLayout.CoinsFontSize), "coin", Color32.White.WithAlpha(0));
        Icon.SceneObject.Tag = AnimatedCoinManager.DestinationTag;
        Text = UiBuilder.AddRichText(root, "Coins", HudLayout.CoinsOffset, textSize, HudLayout.CoinsFontSize, UiPalette.White);
        Text.Alignment = TextAlignment.Left;
    }

    public UiRichText Text { get; }

    public UiImage Icon { get; }

    public int PendingCount { get; private set; }

    public void Set(int coins)
    {
        PendingCount = 0;
        Text.Text = _Texts.Get(coins);
    }

    /// <summary>The count shows <paramref name="coins"/> at <paramref name="dueAt"/> (game seconds).</summary>
    public void SetAt(int coins, float dueAt)
    {
        if (PendingCount == _Pending.Length)
        {
            // Full: the oldest text lands now, so the newest still comes last.
            Text.Text = _Texts.Get(_Pending[0].Coins);
            Array.Copy(_Pending, 1, _Pending, 0, PendingCount - 1);
            PendingCount--;
        }
        _Pending[PendingCount++] = new PendingCoins { DueAt = dueAt, Coins = coins };
    }

    public void DropPending() => PendingCount = 0;

    /// <summary>Lands every count due by <paramref name="now"/>.</summary>
    public void Land(float now)
    {
        if (PendingCount == 0)
        {
            return;
        }
        var landed = 0;
        while (landed < PendingCount && _Pending[landed].DueAt <= now)
        {
            Text.Text = _Texts.Get(_Pending[landed].Coins);
            landed++;
        }
        if (landed > 0)
        {
            Array.Copy(_Pending, landed, _Pending, 0, PendingCount - landed);
            PendingCount -= landed;
        }
    }
}
