// Placeholder: being written by the physics work. Public surface only.
namespace Boonjar.Platform;
public sealed class Collision2D { }
