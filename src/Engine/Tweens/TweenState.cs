namespace Quenmoor.Engine.Tweens;

/// <summary>The running game's tweens, owned by the host: those playing, whether they are being updated, and the ease new ones take.</summary>
internal sealed class TweenState
{
    public readonly List<Tween> Playing = new();
    public int Updating;
    public Ease DefaultEase = Ease.OutQuad;
}
