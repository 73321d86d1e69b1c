/*
 * Registers with the component registry how JSON descriptions fill an Animator's layers and an
 * Animation's clips and autoplay flag. The runtime calls Register as a module initialiser, so the
 * setters are in place before other code of this assembly is used and nothing has to call it.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Content;

namespace Engine;

/// <summary>The fields descriptions may set on the animation players.</summary>
/// <remarks>Animator: <c>"layers": [{"name": "Base", "default": "Idle", "states": [{"name": "Bounce", "clip": {"asset":
/// "Bounce"}, "speed": 1}]}]</c>. Animation: <c>"clips": [{"asset": "Spin"}], "clip": {"asset": "Spin"}, "playAutomatically": true</c>.</remarks>
internal static class AnimationDescriptions
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentRegistry.Register<Animator>().Field("layers", (c, v) =>
        {
            for (int i = 0; i < v.Count; i++)
            {
                var layer = v[i];
                var states = new List<AnimatorState>();
                var list = layer.Member("states");
                for (int k = 0; k < list.Count; k++)
                {
                    var s = list[k];
                    // The raw JSON is asked first, so a missing speed means 1, while a present one
                    // is still read through Member.
                    float speed = s.Json.TryGetProperty("speed", out _) ? s.Member("speed").GetFloat() : 1f;
                    states.Add(new AnimatorState(s.Member("name").GetString(), s.Member("clip").GetAsset<AnimationClip>(), speed));
                }
                string name = layer.Json.TryGetProperty("name", out _) ? layer.Member("name").GetString() : $"Layer {i}";
                // A "default" that is not a string counts as absent: the layer then has no initial
                // state and stays idle until Play.
                string? initial = layer.Json.TryGetProperty("default", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null;
                // Checked here because Animator.OnStart silently skips a default state it cannot
                // find.
                if (initial is not null && states.All(s => s.Name != initial)) throw layer.Error($"no state \"{initial}\" for \"default\"");
                c.Layers.Add(new AnimatorLayer(name, states, initial));
            }
        });
        ComponentRegistry.Register<Animation>()
            .Field("clips", (c, v) => { for (int i = 0; i < v.Count; i++) if (v[i].GetAsset<AnimationClip>() is { } clip) c.Clips.Add(clip); })
            .Asset<AnimationClip>("clip", (c, v) => c.Clip = v)
            .Bool("playAutomatically", (c, v) => c.PlayAutomatically = v);
    }
}
