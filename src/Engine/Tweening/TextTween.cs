using System.Text;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Types a text label's new text over the duration: the share of its visible characters shown grows with the eased
/// progress, and the rest of the old text is kept after them until it is overwritten. With rich text, markup tags
/// take no time: the tags met so far are written with the characters, and the tags still ahead are appended so the
/// markup stays whole.
/// </summary>
internal sealed class TextTween : Tween
{
    internal string End = "";
    internal bool RichText = true;
    private string _start = "";
    private int _visible, _shown = -1;
    private readonly StringBuilder _builder = new();

    public TextTween() : base(EaseType.OutQuad) { }

    private Text Label => (Text)Subject!;

    private protected override bool Startup()
    {
        _start = Label.text ?? "";
        if (relative) End = _start + End;
        _visible = CountVisible(End);
        if (speedBased) duration = duration > 0f ? _visible / duration : 0f;
        return true;
    }

    private protected override void Apply(float eased, int increment)
    {
        int n = Math.Clamp((int)MathF.Round(_visible * eased), 0, _visible);
        if (n == _shown) return;
        _shown = n;
        Label.text = Compose(n);
    }

    private string Compose(int n)
    {
        if (n >= _visible) return End;
        _builder.Clear();
        int shown = 0, i = 0;
        for (; i < End.Length && shown < n; i++)
        {
            if (RichText && TagLength(End, i) is > 0 and var tag)
            {
                _builder.Append(End, i, tag);
                i += tag - 1;
                continue;
            }
            _builder.Append(End[i]);
            shown++;
        }
        if (RichText)
        {
            for (; i < End.Length; i++)
            {
                int tag = TagLength(End, i);
                if (tag == 0) continue;
                _builder.Append(End, i, tag);
                i += tag - 1;
            }
        }
        if (_start.Length > n && (!RichText || !_start.Contains('<'))) _builder.Append(_start, n, _start.Length - n);
        return _builder.ToString();
    }

    private int CountVisible(string s)
    {
        int count = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (RichText && TagLength(s, i) is > 0 and var tag) i += tag - 1;
            else count++;
        }
        return count;
    }

    /// <summary>The length of the markup tag starting at <paramref name="i"/>, or 0.</summary>
    private static int TagLength(string s, int i)
    {
        if (s[i] != '<') return 0;
        int close = s.IndexOf('>', i + 1);
        return close < 0 ? 0 : close - i + 1;
    }

    internal override void Reset()
    {
        base.Reset();
        End = _start = "";
        RichText = true;
        _visible = 0;
        _shown = -1;
    }
}
