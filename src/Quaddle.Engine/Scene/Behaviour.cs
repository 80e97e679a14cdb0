using System.Collections;
using Quaddle.Engine.Physics;
using Quaddle.Engine.Routines;

namespace Quaddle.Engine.Scene;

/// <summary>
/// Game logic attached to a scene object. Callbacks run on the main thread in the world's fixed frame order.
/// Physics callbacks reach a behaviour whether or not it is enabled.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabledValue = true;

    internal bool Started { get; set; }

    internal bool EnableNotified { get; set; }

    public bool enabled
    {
        get => _enabledValue;
        set
        {
            if (_enabledValue == value)
            {
                return;
            }

            var was = isActiveAndEnabled;
            _enabledValue = value;
            if (gameObject?.World is null)
            {
                return;
            }

            if (!was && isActiveAndEnabled)
            {
                gameObject.World.NotifyEnabled(this);
            }
            else if (was && !isActiveAndEnabled)
            {
                OnDisable();
            }
        }
    }

    public bool isActiveAndEnabled => _enabledValue && gameObject is not null && gameObject.Exists && gameObject.activeInHierarchy;

    /// <summary>Called once, before the first update of the first frame in which the behaviour is active and enabled.</summary>
    public virtual void Start()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void Update()
    {
    }

    /// <summary>A contact between this object's collider and another began.</summary>
    public virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Another collider started to overlap a trigger, this object's or the other's.</summary>
    public virtual void OnTriggerEnter(Collider other)
    {
    }

    public virtual void OnDestroy()
    {
    }

    /// <summary>Starts a timed routine owned by this object; its first step runs now.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopCoroutine(Routine routine) => routine.Stop();

    public void StopAllCoroutines() => World.Routines.StopAllOf(this);

    protected internal override void ResetRuntimeState()
    {
        Started = false;
        EnableNotified = false;
    }
}
