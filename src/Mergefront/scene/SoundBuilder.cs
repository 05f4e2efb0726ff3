using Mergefront.Engine;
using Mergefront.Engine.Audio;
using Mergefront.Services;

namespace Mergefront.Scene;

/// <summary>
/// The scene's sound objects: one source per sound under a "Sounds" object, and the sound
/// manager on the game object holding them. No source starts by itself: the switch decides
/// whether anything plays, so every start goes through <see cref="SoundManager.PlaySound"/>.
/// </summary>
public static class SoundBuilder
{
    public static SoundManager Build(GameObject game)
    {
        var bank = SoundSynth.Bank;
        var holder = new GameObject("Sounds");
        holder.Transform.SetParent(game.Transform, false);
        var sm = game.AddComponent<SoundManager>();
        sm.button = Source(holder, "button", bank.Click, loop: false);
        sm.popUp = Source(holder, "popUp", bank.Pop, loop: false);
        sm.celebrate = Source(holder, "celebrate", bank.Celebrate, loop: false);
        sm.unlock = Source(holder, "unlock", bank.Unlock, loop: false);
        sm.menuBG = Source(holder, "menuBG", bank.HomeLoop, loop: true);
        sm.gameplayBG = Source(holder, "gameplayBG", bank.BattleLoop, loop: true);
        return sm;
    }

    private static AudioSource Source(GameObject holder, string name, AudioClip clip, bool loop)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(holder.Transform, false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayOnAwake = false;
        return s;
    }
}
