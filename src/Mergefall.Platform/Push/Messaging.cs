using Mergefall.Platform.Cloud;

namespace Mergefall.Platform.Push;

/// <summary>Whether the platform's parts on this device can be used; only <see cref="Available"/> lets the game go on.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

public enum MessagingErrorCode { Unknown, InvalidArgument, InvalidTopicName, Unavailable, PermissionDenied, Internal }

/// <summary>A messaging failure; <see cref="ErrorCode"/> names the messaging reason when there is one.</summary>
public sealed class MessagingException : Exception
{
    public MessagingException(MessagingErrorCode? code, string message, Exception? inner = null) : base(message, inner) { ErrorCode = code; }
    public MessagingErrorCode? ErrorCode { get; }
}

public sealed class AndroidNotificationParams
{
    public string ChannelId { get; init; } = "";
}

public sealed class PushNotification
{
    public string Title { get; init; } = "";
    public string Body { get; init; } = "";
    public AndroidNotificationParams? Android { get; init; }
}

/// <summary>An incoming message: an optional notification part, who sent it and a map of text data.</summary>
public sealed class PushMessage
{
    public PushNotification? Notification { get; init; }
    public string From { get; init; } = "";
    public Uri? Link { get; init; }
    public string? To { get; init; }
    public string? Priority { get; init; }
    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// The cloud platform's start-up and push messaging. Token and message notifications are raised on the
/// main thread; tasks complete there too.
/// </summary>
public interface IMessagingService
{
    CloudTask<DependencyStatus> CheckAndFixDependenciesAsync();
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetCrashCollectionEnabled(bool enabled);
    event Action<string>? TokenReceived;
    event Action<PushMessage>? MessageReceived;
    CloudTask SubscribeAsync(string topic);
    CloudTask UnsubscribeAsync(string topic);
    /// <summary>Completes whether or not the player allows notifications; the result tells which.</summary>
    CloudTask<bool> RequestPermissionAsync();
}

/// <summary>
/// Push messages on the desktop: a device token made once per data folder and handed out as soon as
/// someone listens, topic subscriptions and a permission request that complete at once, and messages
/// posted by the game itself (<see cref="Deliver"/>).
/// </summary>
public sealed class LocalMessagingService : IMessagingService
{
    private readonly MainThreadQueue _mainThread;
    private readonly string? _tokenFile;
    private readonly HashSet<string> _topics = new(StringComparer.Ordinal);
    private Action<string>? _tokenReceived;
    private string? _token;

    public LocalMessagingService(MainThreadQueue mainThread, string? dataPath)
    {
        _mainThread = mainThread;
        if (!string.IsNullOrEmpty(dataPath)) _tokenFile = Path.Combine(dataPath, "push", "device-token");
    }

    public DependencyStatus Dependencies { get; set; } = DependencyStatus.Available;
    /// <summary>What the player answers to the notification permission.</summary>
    public bool PermissionGranted { get; set; } = true;
    public bool AnalyticsCollectionEnabled { get; private set; }
    public bool CrashCollectionEnabled { get; private set; }
    public IReadOnlyCollection<string> Topics => _topics;

    public event Action<string>? TokenReceived
    {
        add
        {
            _tokenReceived += value;
            if (value == null) return;
            var handler = value;
            _mainThread.Post(() => handler(Token));
        }
        remove => _tokenReceived -= value;
    }

    public event Action<PushMessage>? MessageReceived;

    /// <summary>This device's token, made on first use and kept in the data folder.</summary>
    public string Token => _token ??= LoadOrMakeToken();

    public CloudTask<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var t = new CloudTask<DependencyStatus>(_mainThread);
        t.TrySetResult(Dependencies);
        return t;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => AnalyticsCollectionEnabled = enabled;
    public void SetCrashCollectionEnabled(bool enabled) => CrashCollectionEnabled = enabled;

    public CloudTask SubscribeAsync(string topic)
    {
        var t = new CloudTask(_mainThread);
        if (!ValidTopic(topic)) t.TrySetFaulted(new MessagingException(MessagingErrorCode.InvalidTopicName, "Invalid topic name: " + topic));
        else
        {
            _topics.Add(topic);
            t.TrySetCompleted();
        }
        return t;
    }

    public CloudTask UnsubscribeAsync(string topic)
    {
        var t = new CloudTask(_mainThread);
        _topics.Remove(topic);
        t.TrySetCompleted();
        return t;
    }

    public CloudTask<bool> RequestPermissionAsync()
    {
        var t = new CloudTask<bool>(_mainThread);
        t.TrySetResult(PermissionGranted);
        return t;
    }

    /// <summary>Makes a new token, as the platform does from time to time, and hands it to the listeners.</summary>
    public string RenewToken()
    {
        _token = MakeToken();
        SaveToken(_token);
        var token = _token;
        _mainThread.Post(() => _tokenReceived?.Invoke(token));
        return token;
    }

    /// <summary>Delivers a message to the listeners on the main thread.</summary>
    public void Deliver(PushMessage message) => _mainThread.Post(() => MessageReceived?.Invoke(message));

    private static bool ValidTopic(string topic) =>
        !string.IsNullOrEmpty(topic) && topic.Length <= 900 && topic.All(c => char.IsAsciiLetterOrDigit(c) || "-_.~%".Contains(c));

    private static string MakeToken() => Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N");

    private string LoadOrMakeToken()
    {
        try
        {
            if (_tokenFile != null && File.Exists(_tokenFile))
            {
                var saved = File.ReadAllText(_tokenFile).Trim();
                if (saved.Length == 64 && saved.All(char.IsAsciiHexDigitLower)) return saved;
                Mergefall.Engine.Debug.Log(Mergefall.Engine.LogLevel.Warning, "Messaging: the saved device token cannot be read; a new one is issued.");
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        var token = MakeToken();
        SaveToken(token);
        return token;
    }

    private void SaveToken(string token)
    {
        if (_tokenFile == null) return;
        try
        {
            Mergefall.Engine.OwnerOnly.CreateFolder(Path.GetDirectoryName(_tokenFile)!);
            Mergefall.Engine.OwnerOnly.WriteAllText(_tokenFile, token);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
