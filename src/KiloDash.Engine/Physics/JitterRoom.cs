using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace KiloDash.Engine;

/// <summary>
/// Room in Jitter2's per-body tables, made with the body: a body's contact set and its list of
/// connected bodies are empty until its first contact, which would size them in the middle of
/// play (the tap race's figures and the mats they land on, a ragdoll's bones). Jitter2 does not
/// expose them, so they are reached by name; a newer Jitter2 that renames them fails the
/// physics tests at once.
/// </summary>
static class JitterRoom
{
    const int Contacts = 4;

    /// <summary>A static body (a mat, the floor of a stage) can have a whole ragdoll lying on it.</summary>
    public const int StaticContacts = 16;

    // The bodies a body touches or is jointed to: a ragdoll's bone can lie against more than four.
    const int Connections = 8;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    static extern ref ulong IdOf(Jitter2.Collision.Shapes.Shape shape);

    /// <summary>
    /// A shape taken off a body and added again gets a new id, as a new shape would: contacts are
    /// keyed and ordered by their shapes' ids, so a body rebuilt mid-level collides as it did when
    /// each rebuild made new shapes.
    /// </summary>
    public static void Renumber(Jitter2.Collision.Shapes.Shape shape) => IdOf(shape) = Jitter2.World.RequestId();

    public static void ForContacts(RigidBody body, int contacts = Contacts)
    {
        ContactsOf(body).EnsureCapacity(contacts);
        ConnectionsOf(body).EnsureCapacity(Connections);
    }
}
