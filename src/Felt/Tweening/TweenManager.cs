namespace Felt.Tweening;

/// <summary>
/// Plays every running tween once per frame, after the behaviours' late updates and before layout,
/// so what is drawn is this frame's value. Tweens made during a frame first play in the next one.
/// </summary>
internal sealed class TweenManager : IFrameSystem
{
    private static TweenManager? _current;
    private readonly Player _player;
    private readonly List<Tween> _tweens = new();

    private TweenManager(Player player)
    {
        _player = player;
    }

    public static TweenManager Current
    {
        get
        {
            var player = Player.Current ?? throw new InvalidOperationException("Tweens need a running engine player.");
            if (_current is null || !ReferenceEquals(_current._player, player))
            {
                Install(player);
            }

            return _current!;
        }
    }

    public int Count => _tweens.Count;

    public static void Install(Player player)
    {
        _current = new TweenManager(player);
        Tweens.ResetGlobals();
        player.AddSystem(FramePhase.Layout, _current);
    }

    public void Add(Tween tween) => _tweens.Add(tween);

    public void RunPhase(FramePhase phase)
    {
        var scale = Tweens.timeScale;
        var scaled = Time.deltaTime * scale;
        var unscaled = Time.unscaledDeltaTime * scale;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive || tween.Parent is not null)
            {
                continue;
            }

            try
            {
                tween.Advance(tween.IsIndependentUpdate ? unscaled : scaled);
            }
            catch (Exception ex)
            {
                // A setter that throws (its object half torn down) ends that tween, not the frame.
                EngineLog.LogException(ex);
                tween.KillQuietly();
            }
        }

        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsActive && tween.Parent is null)
            {
                _tweens[kept++] = tween;
            }
        }

        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    /// <summary>Calls <paramref name="action"/> for each live top-level tween whose target or id is <paramref name="targetOrId"/>.</summary>
    public int ForEach(object targetOrId, Action<Tween> action)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsActive && tween.Parent is null && (ReferenceEquals(tween.target, targetOrId) || Equals(tween.id, targetOrId)))
            {
                action(tween);
                n++;
            }
        }

        return n;
    }

    public int ForAll(Action<Tween> action)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i].IsActive && _tweens[i].Parent is null)
            {
                action(_tweens[i]);
                n++;
            }
        }

        return n;
    }
}
