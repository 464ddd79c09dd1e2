using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace KiloDash.Engine;

/// <summary>
/// Room in Jitter2's per-body tables, made with the body: a body's contact set is empty until
/// its first contact, which would size it in the middle of play (the tap race's figures and
/// the mats they land on). Jitter2 does not expose the set, so it is reached by name; a newer
/// Jitter2 that renames it fails the physics tests at once.
/// </summary>
static class JitterRoom
{
    const int Contacts = 4;

    /// <summary>A static body (a mat, the floor of a stage) can have a whole ragdoll lying on it.</summary>
    public const int StaticContacts = 16;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    public static void ForContacts(RigidBody body, int contacts = Contacts) => ContactsOf(body).EnsureCapacity(contacts);
}
