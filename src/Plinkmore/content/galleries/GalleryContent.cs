using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Content.Galleries;

/// <summary>
/// Builds the three galleries into the running world and fills the game's fields of the main scene
/// object: suite roots, props, target templates, materials, sounds and sound sources.
/// </summary>
public static class GalleryContent
{
    public static void Build(Game g)
    {
        TargetTemplates.Build(g);
        g.Indoor = IndoorGallery.Build(g);
        g.Outdoor = OutdoorGallery.Build(g);
        g.Bonus = SpaceGallery.Build(g);

        // Clips of the target routines and of the hit reactions.
        g.CobblerEject = GallerySounds.CobblerEject;
        g.Zap = GallerySounds.Zap;
        g.ZapShort = GallerySounds.ZapShort;
        g.ZapReverse = GallerySounds.ZapReverse;
        g.TrafficDing = GallerySounds.TrafficDing;
        g.TrafficSwitch = GallerySounds.TrafficSwitch;
        g.FireworkWhistle = GallerySounds.FireworkWhistle;
        g.FireworkExplosions = GallerySounds.FireworkExplosions;
        g.RobotGrind = GallerySounds.RobotGrind;
        g.RobotLanding = GallerySounds.RobotLanding;
        g.CarStart = GallerySounds.CarStart;
        g.MoleSounds = GallerySounds.MoleSounds;
        g.Ding ??= GallerySounds.Ding;
        g.FireworkFuse ??= GallerySounds.FireworkFuse;
        g.UFOHit ??= GallerySounds.UFOHit;
        g.CarRev ??= GallerySounds.CarRev;
        g.RobotDying ??= GallerySounds.RobotDying;
        g.BalloonPop ??= GallerySounds.BalloonPop;

        // Sources on the main object: effects, the fireworks' whistle and bangs, the engines.
        var main = g.SceneObject;
        g.FX ??= Source(main);
        g.FireworkWhistleAudio ??= Source(main);
        g.FireworkAudio ??= Source(main);
        if (g.CarAudio == null)
        {
            g.CarAudio = Source(main);
            g.CarAudio.Clip = GallerySounds.CarEngine;
            g.CarAudio.Loop = true;
            g.CarAudio.Volume = 0f;
        }
        if (g.UFOAudio == null)
        {
            g.UFOAudio = Source(main);
            g.UFOAudio.Clip = GallerySounds.UFOHum;
            g.UFOAudio.Loop = true;
            g.UFOAudio.Volume = 0f;
        }
    }

    static AudioSource Source(SceneObject on)
    {
        var s = on.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        return s;
    }
}
