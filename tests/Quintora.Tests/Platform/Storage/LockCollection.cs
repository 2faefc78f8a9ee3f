namespace Quintora.Tests.Platform.Storage;

/// <summary>
/// Tests that free a lock and take it again at once run when no other test does: a child process
/// that another test starts meanwhile holds a copy of every open descriptor from its fork to its exec,
/// and with it the lock, which on a busy machine can last long enough to turn the second take away.
/// </summary>
[CollectionDefinition("Locks", DisableParallelization = true)]
public sealed class LockCollection;
