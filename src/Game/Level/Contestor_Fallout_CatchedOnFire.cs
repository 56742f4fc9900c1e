using Engine;

namespace Core;

/// <summary>A tipping contestor that catches fire when it fails: the fire shows and the body slows to a tenth.</summary>
public class Contestor_Fallout_CatchedOnFire : Contestor_Fallout
{
    private GameObject m_fireEffect = null!;

    protected override void SetAuthoringDefaults()
    {
        if (m_fireEffect.Exists()) m_fireEffect.SetActive(false);
    }

    public override void OnActive()
    {
        base.OnActive();
        // A second release (a push from an event list after the last tap) must not slow the body down twice.
        OnContestorFinishedCallback -= OnDetectCatchedFire;
        OnContestorFinishedCallback += OnDetectCatchedFire;
    }

    public override void OnDeactive()
    {
        m_isActivated = false;
        m_isContesting = false;
        OnContestorFinishedCallback -= OnDetectCatchedFire;
    }

    /// <summary>Shows the fire on a failure and hides it on a finish; a burning body loses nine tenths of its speed.</summary>
    public void OnDetectCatchedFire(bool isNotCatchedFire)
    {
        m_fireEffect.SetActive(!isNotCatchedFire);
        if (m_fireEffect.ActiveInHierarchy) m_rigidbody.Velocity /= 10f;
    }
}
