/*
 * Gives the request tests a download handler that logs instead of processing: each hook appends a
 * Call stamped with the current thread and frame, and received bytes also gather in Body, so
 * order, threading and content can be checked afterwards.
 */
using System;
using System.Collections.Generic;
using Engine.Networking;
using Engine.Timing;

namespace Engine.Tests.Networking;

/// <summary>Records every hook the engine calls, with the thread and frame it ran in.</summary>
internal sealed class RecordingHandler : DownloadHandler
{
    private readonly int _acceptedBlocks;

    public RecordingHandler(int acceptedBlocks = int.MaxValue)
    {
        _acceptedBlocks = acceptedBlocks;
    }

    public RecordingHandler(byte[] preallocatedBuffer)
        : base(preallocatedBuffer)
    {
        _acceptedBlocks = int.MaxValue;
        Buffer = preallocatedBuffer;
    }

    public enum Kind
    {
        Length,
        Block,
        Complete,
    }

    public byte[]? Buffer { get; }

    public List<Call> Calls { get; } = new();

    public List<byte> Body { get; } = new();

    public int Blocks { get; private set; }

    public override void ReceiveContentLength(long contentLength) => Calls.Add(Now(Kind.Length, contentLength, null));

    public override bool ReceiveData(byte[] data, int length)
    {
        // Keeps the array reference itself so a test can check which buffer was passed; the next
        // line copies the bytes, since a reused buffer is overwritten.
        Calls.Add(Now(Kind.Block, length, data));
        Body.AddRange(new ArraySegment<byte>(data, 0, length));
        Blocks++;
        // The refused block is still recorded: with zero accepted, the first call raises Blocks to
        // 1 and returns false.
        return Blocks <= _acceptedBlocks;
    }

    public override void CompleteContent() => Calls.Add(Now(Kind.Complete, 0, null));

    public override byte[] GetData() => Body.ToArray();

    private static Call Now(Kind kind, long value, byte[]? array) => new(kind, value, array, Environment.CurrentManagedThreadId, Time.FrameCount);

    public sealed record Call(Kind Kind, long Value, byte[]? Array, int ThreadId, int Frame);
}
