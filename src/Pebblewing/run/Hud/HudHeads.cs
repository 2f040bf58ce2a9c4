namespace Pebblewing.Run;

/// <summary>The HUD's perfect-landing heads towards fever, top left: one face per landing, up to three.</summary>
public sealed class HudHeads
{
    private readonly UiImage[] _Heads = new UiImage[3];

    public HudHeads(SceneObject root, string sprite)
    {
        for (var i = 0; i < _Heads.Length; i++)
        {
            var name = i switch { 0 => "Head1", 1 => "Head2", _ => "Head3" };
            _Heads[i] = HudLayout.Image(root, name, HudLayout.HeadsOffset + new Vector2(i * HudLayout.HeadSpacing, 0f), HudLayout.HeadSize, sprite, Color32.White);
            _Heads[i].SceneObject.SetActive(false);
        }
    }

    /// <summary>Heads shown (0 to 3).</summary>
    public int Shown
    {
        get
        {
            var shown = 0;
            foreach (var head in _Heads)
            {
                shown += head.SceneObject.ActiveSelf ? 1 : 0;
            }
            return shown;
        }
    }

    /// <summary>One head per landing; 0 or more than 3 shows none.</summary>
    public void Set(int count)
    {
        var inRange = count is >= 1 and <= 3;
        for (var i = 0; i < _Heads.Length; i++)
        {
            _Heads[i].SceneObject.SetActive(inRange && count > i);
        }
    }
}
