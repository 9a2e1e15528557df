using System.Collections;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Speeds up, loops, scales and queries a whole effect object (particle systems and animators below it) in one
/// call (registry name "Particle"). Every operation does nothing, or answers the value given, without an object.
/// </summary>
[ScriptVisible("Speed, looping, scale and length of the particle systems under an object.")]
public class ParticleManager : Manager
{
    /// <summary>Every animator and particle system under go, inactive ones included, runs at the speed.</summary>
    [ScriptVisible("Sets the simulation speed of every particle system under the object.")]
    public void SetSpeed(GameObject go, float mSpeed)
    {
        if (go == null) return;
        foreach (var a in go.GetComponentsInChildren<Animator>(includeInactive: true)) a.speed = mSpeed;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.simulationSpeed = mSpeed;
    }

    [ScriptVisible("Makes every particle system under the object loop or not.")]
    public void SetLoop(GameObject go, bool loop)
    {
        if (go == null) return;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.loop = loop;
    }

    /// <summary>
    /// Scales every particle system under go (start size, start speed and its object's scale, compounding with earlier
    /// calls); go's own scale becomes the scale.
    /// </summary>
    [ScriptVisible("Scales the start size and speed of every particle system under the object.")]
    public void SetScale(GameObject go, float scale)
    {
        if (go == null) return;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            ps.startSizeMultiplier *= scale;
            ps.startSpeedMultiplier *= scale;
            ps.transform.localScale *= scale;
        }
        go.transform.localScale = new System.Numerics.Vector3(scale);
    }

    /// <summary>True when every active particle system under go has stopped (also with none, or without go).</summary>
    [ScriptVisible("Whether every particle system under the object has finished.")]
    public bool PlayEnd(GameObject go)
    {
        if (go == null) return true;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>())
            if (!ps.isStopped) return false;
        return true;
    }

    /// <summary>
    /// How long the effect lasts: the most, over its active emitting systems, of start delay plus the start lifetime
    /// (a system without emission rate) or the longer of its duration and start lifetime.
    /// </summary>
    [ScriptVisible("The longest duration plus lifetime of the particle systems under the object, in seconds.")]
    public float GetParticleLength(GameObject go)
    {
        if (go == null) return 0;
        float longest = 0;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>())
        {
            if (!ps.emission.enabled) continue;
            float lifetime = ps.startLifetime.max;
            float length = ps.startDelay.max + (ps.emission.rateOverTime.max <= 0 ? lifetime : Math.Max(ps.duration, lifetime));
            longest = Math.Max(longest, length);
        }
        return longest;
    }
}

/// <summary>
/// Holds an effect back after it is switched on: its particle systems are started, the object goes off, and comes
/// on again after <see cref="delayTime"/> seconds (that switching on starts no new delay).
/// </summary>
[ScriptVisible("Keeps its object hidden for delayTime seconds after it is shown.")]
public sealed class Delay : Component
{
    [ScriptVisible("Seconds the object stays hidden.")]
    public float delayTime = 1;
    public bool m_in_life;

    protected override void OnEnable()
    {
        if (m_in_life) return;
        m_in_life = true;
        foreach (var ps in gameObject.GetComponentsInChildren<ParticleSystem>()) ps.Play();
        gameObject.SetActive(false);
        // The object is off while it waits, and an object's own routines end when it goes off: the wait is the world's.
        World.Current.StartRoutine(ComeBack());
    }

    private IEnumerator ComeBack()
    {
        yield return new WaitForSeconds(delayTime);
        if (IsDestroyed || gameObject.IsDestroyed) yield break;
        gameObject.SetActive(true);
        m_in_life = false;
    }
}
