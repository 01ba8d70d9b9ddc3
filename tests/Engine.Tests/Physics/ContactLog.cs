using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

/// <summary>Writes each contact message it hears as "Message:other", and may act inside the handler.</summary>
public class ContactLog : Behaviour
{
    public readonly List<string> Heard = new();

    public Action<string, Component>? Act;

    void Note(string message, Component other)
    {
        Heard.Add($"{message}:{other.name}");
        Act?.Invoke(message, other);
    }

    void OnTriggerEnter2D(Collider2D other) => Note(nameof(OnTriggerEnter2D), other);

    void OnTriggerExit2D(Collider2D other) => Note(nameof(OnTriggerExit2D), other);

    void OnCollisionEnter2D(Collision2D c) => Note(nameof(OnCollisionEnter2D), c.collider);

    void OnCollisionExit2D(Collision2D c) => Note(nameof(OnCollisionExit2D), c.collider);

    void OnTriggerEnter(Collider other) => Note(nameof(OnTriggerEnter), other);

    void OnTriggerExit(Collider other) => Note(nameof(OnTriggerExit), other);

    void OnCollisionEnter(Collision c) => Note(nameof(OnCollisionEnter), c.collider);

    void OnCollisionExit(Collision c) => Note(nameof(OnCollisionExit), c.collider);

    public int Count(string message) => Heard.Count(h => h.StartsWith(message + ":", StringComparison.Ordinal));
}
