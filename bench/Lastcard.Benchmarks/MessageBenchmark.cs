using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lastcard.Core.Protocol;

namespace Lastcard.Benchmarks;

/// <summary>
/// What every message costs at each end before any game code sees it: the client writes and signs it, the server
/// reads the frame and checks the signature. Per message: time and bytes allocated (checking a signature itself
/// allocates nothing; the reader's envelope, strings and payload remain).
/// </summary>
[MemoryDiagnoser]
public class MessageBenchmark
{
    private readonly string _key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
    private readonly string _device = "LOGIN-00042-" + Guid.NewGuid().ToString("N");
    private readonly MessagePayload _empty = new();
    private readonly MessagePayload _move = new([new("id", "37")]);
    private byte[] _loginFrame = [];
    private byte[] _moveFrame = [];

    [GlobalSetup]
    public void Setup()
    {
        _loginFrame = Encoding.UTF8.GetBytes(MessageSigner.WriteSigned(_device, ProtocolActions.Login, _empty, 1, _key));
        _moveFrame = Encoding.UTF8.GetBytes(MessageSigner.WriteSigned(_device, ProtocolActions.PutCard, _move, 12, _key));
    }

    /// <summary>The client's side of a login: the signed envelope text.</summary>
    [Benchmark]
    public string SignLogin() => MessageSigner.WriteSigned(_device, ProtocolActions.Login, _empty, 1, _key);

    /// <summary>The server's side of a login: read the frame, rebuild the signed payload text, check the signature.</summary>
    [Benchmark]
    public bool ReadAndVerifyLogin() => ReadAndVerify(_loginFrame);

    /// <summary>The same for a move with one parameter.</summary>
    [Benchmark]
    public bool ReadAndVerifyMove() => ReadAndVerify(_moveFrame);

    private bool ReadAndVerify(byte[] frame)
    {
        ReceivedEnvelope e = EnvelopeReader.Read(frame).Envelope!;
        bool ok = MessageSigner.Verify(e.DeviceId, e.Action!, _key, e.MessageCount, EnvelopeWriter.WritePayloadText(e.StringPayload!), e.Hash);
        return ok ? ok : throw new InvalidOperationException("The benchmark's own message did not verify.");
    }
}
