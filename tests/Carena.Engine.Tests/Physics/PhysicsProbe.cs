/*
 * Turns trigger and contact callbacks into short text lines, so that tests can compare what
 * several objects heard, and in which order, as one list.
 */
using Carena.Engine.Physics;
using Carena.Engine.Scene;

namespace Carena.Engine.Tests.Physics;

/// <summary>Journals the physics callbacks it hears: "label+other", "label-other", "label*other@owner".</summary>
public sealed class PhysicsProbe : Component
{
    public List<string> Journal { get; set; } = [];
    public string Label { get; set; } = "";
    public List<Contact2D> Contacts { get; } = [];
    /// <summary>
    /// Called after the journal line is written, so the entry comes before anything the handler
    /// causes.
    /// </summary>
    public Action<PhysicsProbe, Collider2D>? OnEnter { get; set; }

    protected override void OnTriggerEnter(Collider2D other)
    {
        Journal.Add($"{Label}+{other.Name}");
        OnEnter?.Invoke(this, other);
    }

    protected override void OnTriggerExit(Collider2D other) => Journal.Add($"{Label}-{other.Name}");

    protected override void OnContactBegin(Contact2D contact)
    {
        Journal.Add($"{Label}*{contact.OtherCollider.Name}@{contact.OtherObject.Name}");
        // Keeps the whole contact for tests that check its colliders and point, which the journal
        // line leaves out.
        Contacts.Add(contact);
    }
}
