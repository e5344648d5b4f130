/*
 * Builds a sound source, an animated object, a trigger zone with a ball in it and a second scene
 * from Lua, steps the engine for half a second, and lets Lua assert the outcome. C# supplies the
 * sound and the clip as globals, because the script uses them by name. Objects needed by a later
 * chunk are Lua globals too, since locals end with their chunk.
 */
using System.Text;
using qel;
using Qel.Engine;
using Qel.Host.Tests.Util;
using Qel.Lua;

namespace Qel.Host.Tests.Bind;

/// <summary>Sound, animation, contacts and scenes as a game script drives them, on the real Lua VM.</summary>
[Collection(HostStateCollection.Name)]
public class MediaSurfaceTests
{
    [Fact]
    public void A_script_plays_a_sound_and_a_clip_and_hears_contacts_and_scene_events()
    {
        using var f = new SceneFixture();
        using var lua = new LuaState();
        HostBindings.RegisterAll(lua);
        // 48000 samples at a rate of 48000 make one second of silence.
        lua.SetGlobal("beep", AudioClip.FromPcm("beep", 1, 48000, new float[48000]));
        // The curve moves x from 0 to 10 over one second, so at 0.5 s the pose is 5 and the "half"
        // event is due.
        lua.SetGlobal("wave", AnimationClip.Parse("wave", Encoding.UTF8.GetBytes("""
            {"length": 1, "wrap": "loop", "curves": [{"property": "position.x", "keys": [[0, 0], [1, 10]]}],
             "events": [{"time": 0.5, "function": "", "text": "half"}]}
            """)));
        // Zone and ball both stay at their default position, so they overlap from the start and no
        // movement is needed to cause a contact.
        lua.DoString("""
            speaker = Engine.SceneObject.New("speaker")
            local s = speaker:AddComponent("SoundSource")
            s.clip = beep
            s.loop = true
            s.volume = 0.5

            dancer = Engine.SceneObject.New("dancer")
            anim = dancer:AddComponent("ClipAnimation")
            anim:AddClip(wave, "wave")
            heard = {}
            anim:OnEventFired(function(ev) heard[#heard + 1] = ev.text end)
            anim:Play("wave")

            zone = Engine.SceneObject.New("zone")
            local box = zone:AddComponent("ContactBox2D")
            box.isTrigger = true
            contacts = {}
            local l = zone:AddComponent("ContactListener")
            l.received = function(c) contacts[#contacts + 1] = tostring(c.phase) .. " " .. c.otherObject.name end
            local ball = Engine.SceneObject.New("ball")
            ball:AddComponent("ContactCircle2D")
            ball:AddComponent("ContactBody")

            Engine.Scenes.OnLoaded(function(scene, mode) loaded = scene.name end)
            extra = Engine.Scenes.Create("extra")
            """);
        lua.DoString("speaker:GetComponent('SoundSource'):Play()");
        // The expected time of 0.5 s after 15 frames means the fixture steps 1/30 s per frame.
        f.Engine.RunFrames(15);
        // Creating "extra" brings the scene count to two but does not make it active. Looking up
        // an unknown name gives a scene whose isValid is false, so the script can read it without
        // a nil check.
        lua.DoString("""
            local s = speaker:GetComponent("SoundSource")
            assert(s.isPlaying and math.abs(s.playbackTime - 0.5) < 1e-3, "sound time " .. s.playbackTime)
            assert(Engine.Audio.voiceCount == 1)
            assert(anim:IsPlayingClip("wave") and heard[1] == "half", "clip event")
            assert(math.abs(dancer.transform.localPosition.x - 5) < 1e-3, "clip pose " .. dancer.transform.localPosition.x)
            assert(contacts[1] == "Enter ball" and contacts[2] == "Stay ball", "contacts: " .. table.concat(contacts, ","))
            assert(extra.isValid and Engine.Scenes.count == 2 and Engine.Scenes.active ~= extra)
            assert(Engine.Scenes.GetByName("nowhere").isValid == false)
            """);
    }
}
