using Pebblewing.Engine.Tweens;

namespace Pebblewing.Framework;

/// <summary>
/// One opacity for a whole UI subtree: its pictures and texts are drawn at their own alpha times the group's. The
/// members are the ones under the group the first time its alpha is set (or at <see cref="Collect"/>); each keeps
/// the alpha it had then as its own.
/// </summary>
public sealed class UiAlphaGroup : Behaviour, IAlphaTarget
{
    private readonly List<UiImage> _Images = new();
    private readonly List<UiText> _Texts = new();
    private readonly List<UiRichText> _RichTexts = new();
    private readonly List<byte> _OwnAlphas = new();
    private bool _Collected;
    private float _Alpha = 1f;

    /// <summary>From 0 (the subtree unseen) to 1 (each member at its own alpha).</summary>
    public float Alpha
    {
        get => _Alpha;
        set
        {
            if (!_Collected)
            {
                Collect();
            }
            _Alpha = Math.Clamp(value, 0f, 1f);
            var i = 0;
            foreach (var image in _Images)
            {
                image.Color = image.Color with { A = Scaled(_OwnAlphas[i++]) };
            }
            foreach (var text in _Texts)
            {
                text.Color = text.Color with { A = Scaled(_OwnAlphas[i++]) };
            }
            foreach (var text in _RichTexts)
            {
                text.Color = text.Color with { A = Scaled(_OwnAlphas[i++]) };
            }
        }
    }

    /// <summary>Takes the subtree's members as they are now, with their present alphas as their own (the group at 1).</summary>
    public void Collect()
    {
        _Collected = true;
        _Alpha = 1f;
        SceneObject.GetComponentsInChildren(_Images, true);
        SceneObject.GetComponentsInChildren(_Texts, true);
        SceneObject.GetComponentsInChildren(_RichTexts, true);
        _OwnAlphas.Clear();
        foreach (var image in _Images)
        {
            _OwnAlphas.Add(image.Color.A);
        }
        foreach (var text in _Texts)
        {
            _OwnAlphas.Add(text.Color.A);
        }
        foreach (var text in _RichTexts)
        {
            _OwnAlphas.Add(text.Color.A);
        }
    }

    private byte Scaled(byte own) => (byte)MathF.Round(own * _Alpha);
}
