using Engine;

namespace App.Effects;

/// <summary>Hands out pooled marker effects, one pool per template, the most recently returned instance first.</summary>
public sealed class EffectsManager : Behaviour
{
    public Template? objectiveEffectTemplate;
    public Template? arrowEffectTemplate;
    public Template? npcMarkEffectTemplate;
    public List<EffectCache> caches = new(4);

    /// <summary>An instance of <paramref name="template"/>, owned by the caller until it calls <see cref="GameplayEffect.Deactivate"/>.</summary>
    public GameplayEffect? GetEffect(Template template)
    {
        var cache = caches.Find(c => ReferenceEquals(c.Template, template));
        if (cache is null)
        {
            cache = new EffectCache(Transform.Parent, template);
            caches.Add(cache);
        }
        return cache.Take(World);
    }

    /// <summary>One template's pool: the instances handed out and the free ones.</summary>
    public sealed class EffectCache
    {
        public Transform? Parent;
        public Template Template;
        public List<GameplayEffect> Used = new(4);
        public List<GameplayEffect> Cache = new(4);

        public EffectCache(Transform? parent, Template template)
        {
            Parent = parent;
            Template = template;
        }

        internal GameplayEffect? Take(World world)
        {
            // An instance parented to a quest car or person dies with it; it must not stay listed as handed out.
            Used.RemoveAll(e => !e.Alive());
            Cache.RemoveAll(e => !e.Alive());
            GameplayEffect? effect;
            if (Cache.Count == 0)
            {
                var go = Parent is null ? world.Instantiate(Template) : world.Instantiate(Template, Parent);
                effect = go?.GetComponentSafe<GameplayEffect>();
                if (effect is null) return null;
                effect.Initialize(Return);
            }
            else
            {
                effect = Cache[^1];
                Cache.RemoveAt(Cache.Count - 1);
            }
            Used.Add(effect);
            return effect;
        }

        private void Return(GameplayEffect effect)
        {
            // A second deactivation must not list one instance twice as free.
            if (!Used.Remove(effect)) return;
            Cache.Add(effect);
        }
    }
}
