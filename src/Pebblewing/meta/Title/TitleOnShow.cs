using Pebblewing.Framework;

namespace Pebblewing.Meta;

/// <summary>
/// The one part of the title of type <typeparamref name="T"/> on show now: it enters when it is enabled and leaves
/// when it is disabled; a destroyed one is forgotten, and a part leaving cannot take a newer one's place.
/// </summary>
public abstract class TitleOnShow<T>
    where T : Behaviour
{
    private readonly ComponentSlot<T> _Current = new();

    /// <summary>The part on show now, if any.</summary>
    public T? Current => _Current.Get();

    public void Show(T part) => _Current.Set(part);

    public void Hide(T part) => _Current.Release(part);
}

/// <summary>The host's title house controls on show now.</summary>
public sealed class TitleHouseControlsOnShow : TitleOnShow<TitleHouseControls>;

/// <summary>The host's title daily panels on show now.</summary>
public sealed class TitleDailyPanelsOnShow : TitleOnShow<TitleDailyPanels>;
