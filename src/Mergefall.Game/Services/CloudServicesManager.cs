/*
 * Brings up the cloud platform and keeps this device's record in the document store. Start runs a
 * dependency check; if it passes, collection is switched on, the push handlers are attached, and
 * the topic subscription and permission request are started. When a push token arrives, it becomes
 * the id of a document in the users collection and is also saved in the preferences. The document
 * methods share documentId, collectionPath and fieldContents, which their continuations update on
 * the main thread once the store answers.
 */
using System.Globalization;
using Mergefall.Engine;
using Mergefall.Platform.Cloud;
using Mergefall.Platform.Push;

namespace Mergefall;

/// <summary>
/// Starts the cloud platform at launch: checks it can run, switches on analytics and crash reports,
/// subscribes to push messages and records this device's push token. Each start-up task that completes
/// writes the player record. Cloud analytics events go out through <see cref="CloudAnalytics"/>.
/// </summary>
public class CloudServicesManager : Singleton<CloudServicesManager>
{
    public const string MessageTokenKey = "message_token";

    public string topic = "TestTopic";
    public string documentId = "";
    public string collectionPath = "users";
    public string? fieldContents;
    public Dictionary<string, object?> user = new();
    /// <summary>
    /// Starts as unavailable, so the platform does not count as usable before the check has
    /// answered.
    /// </summary>
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    private IMessagingService? _messaging;

    /// <summary>Gates the cloud analytics events; true once the push set-up has started.</summary>
    public bool isCloudInitialized
    {
        get => CloudAnalytics.isCloudInitialized;
        set => CloudAnalytics.isCloudInitialized = value;
    }

    private static DocumentStore Store => OnlineStore.Current;

    protected override void Start()
    {
        // A duplicate instance stops here with _messaging still null, which OnDestroy relies on.
        if (!ReferenceEquals(Instance, this)) return;
        // A best game or daily result left from a run without a server (or closed before queuing) goes out now.
        ScoredGames.Flush();
        _messaging = CloudServices.Current.Messaging;
        // The continuation is moved to the main thread because it goes on to change game state and
        // may quit the application.
        _messaging.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(task =>
        {
            // Reading Result on a failed or canceled task would throw, so both count as
            // unavailable and take the quit path below.
            dependencyStatus = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (dependencyStatus == DependencyStatus.Available) InitializeCloud();
            else
            {
                Debug.LogError("Could not resolve all cloud dependencies: " + dependencyStatus);
                Application.Quit();
            }
        });
    }

    private void InitializeCloud()
    {
        _messaging!.SetAnalyticsCollectionEnabled(true);
        _messaging.SetCrashCollectionEnabled(true);
        InitializeMessaging();
    }

    private void InitializeMessaging()
    {
        var m = _messaging!;
        Debug.Log("Messaging: initializing.");
        // Handlers are attached before the subscription and permission requests, so a token or
        // message that these bring about finds a listener.
        m.MessageReceived += OnMessageReceived;
        m.TokenReceived += OnTokenReceived;
        m.SubscribeAsync(topic).ContinueWithOnMainThread(task => LogTaskCompletion(task, "SubscribeAsync"));
        Debug.Log("Messaging: initializing.");
        m.RequestPermissionAsync().ContinueWithOnMainThread(task => LogTaskCompletion(task, "RequestPermissionAsync"));
        // Set without waiting for the two requests above, so a refused permission or failed
        // subscription does not hold back analytics events.
        isCloudInitialized = true;
    }

    /// <summary>Logs how a start-up task ended; a completed one writes the player record.</summary>
    public bool LogTaskCompletion(CloudTask task, string operation)
    {
        if (task.IsCanceled)
        {
            Debug.Log(operation + " canceled.");
            return false;
        }
        if (task.IsFaulted)
        {
            Debug.Log(operation + " encounted an error.");
            // Flatten unwraps nested aggregate exceptions, so each underlying error gets its own
            // log line.
            foreach (var error in task.Exception!.Flatten().InnerExceptions)
            {
                // Only a MessagingException whose ErrorCode is not null gets a prefix; a code of 5
                // gives "Error.5: " before the error text.
                string prefix = error is MessagingException { ErrorCode: { } code }
                    ? string.Format(CultureInfo.InvariantCulture, "Error.{0}: ", code)
                    : "";
                Debug.Log(prefix + error);
            }
            return false;
        }
        Debug.Log(operation + " completed");
        // The player manager may not exist yet when a task ends; then the save is skipped and the
        // result is still true.
        if (PlayerManager.HasInstance) PlayerManager.Instance.savePlayer();
        return true;
    }

    private void OnTokenReceived(string token)
    {
        // Mask keeps at most eight characters: "abcdefghij" is logged as "abcdefgh…", while a
        // token of eight or fewer shows only "…".
        Debug.Log("Messaging: registration token received (" + Mask(token) + ").");
        GetTokenAsync(token);
    }

    /// <summary>
    /// Stores a token it is given; it does not request one. The time is taken in UTC, so records
    /// from different time zones can be compared.
    /// </summary>
    public void GetTokenAsync(string token)
    {
        Debug.Log("GET TOKEN ASYNC " + Mask(token));
        var map = new Dictionary<string, object?>
        {
            ["last_connected_on"] = DateTimeOffset.UtcNow,
            ["fcm_token"] = token,
        };
        // The token serves as document id too, so a new token leads to a new document.
        saveUser(map, token);
        // Runs without waiting for the store, so the preference holds the token even if the
        // document write fails.
        PlayerPrefs.SetString(MessageTokenKey, token);
    }

    // The token addresses this device; the log only needs enough of it to tell two apart.
    private static string Mask(string token) => token.Length <= 8 ? "…" : token[..8] + "…";

    /// <summary>
    /// Only logs the message. Each part except the data map may be missing and is tested before
    /// use.
    /// </summary>
    private void OnMessageReceived(PushMessage message)
    {
        Debug.Log("Messaging: message received.");
        if (message.Notification != null)
        {
            Debug.Log("title: " + message.Notification.Title);
            Debug.Log("body: " + message.Notification.Body);
            if (message.Notification.Android != null) Debug.Log("android channel_id: " + message.Notification.Android.ChannelId);
        }
        if (!string.IsNullOrEmpty(message.From)) Debug.Log("from: " + message.From);
        if (message.Link != null) Debug.Log("link: " + message.Link);
        if (message.To != null) Debug.Log("to: " + message.To);
        if (message.Priority != null) Debug.Log("priority: " + message.Priority);
        if (message.Data.Count > 0)
        {
            Debug.Log("data:");
            foreach (var (key, value) in message.Data) Debug.Log("  " + key + ": " + value);
        }
    }

    protected override void OnDestroy()
    {
        if (_messaging != null)
        {
            _messaging.MessageReceived -= OnMessageReceived;
            _messaging.TokenReceived -= OnTokenReceived;
        }
        base.OnDestroy();
    }

    // ---------------------------------------------------------------- analytics

    public static void LogEvent(string name) => CloudAnalytics.LogEvent(name);
    public static void LogEvent(string name, string parameterName, string parameterValue) =>
        CloudAnalytics.LogEventWithParameter(name, parameterName, parameterValue);

    // ---------------------------------------------------------------- document operations

    public void saveUser(Dictionary<string, object?> data, string id)
    {
        // Must come before GetDocumentReference, which builds the path from this field. The id
        // stays set, so later references point at the same document.
        documentId = id;
        WriteDoc(GetDocumentReference(), data);
    }

    public CollectionReference GetCollectionReference() => Store.Collection(collectionPath);

    /// <summary>
    /// With an empty documentId the reference is made without an id; WriteDone then copies the
    /// document's id back, so the next call reaches that same document.
    /// </summary>
    public DocumentReference GetDocumentReference() =>
        documentId.Length == 0 ? GetCollectionReference().Document() : GetCollectionReference().Document(documentId);

    public void WriteDoc(DocumentReference doc, Dictionary<string, object?> data) =>
        doc.SetAsync(data).ContinueWithOnMainThread(task => WriteDone(task, doc));

    public void UpdateDoc(DocumentReference doc, Dictionary<string, object?> data) =>
        doc.UpdateAsync(data).ContinueWithOnMainThread(task => WriteDone(task, doc));

    /// <summary>
    /// Shared ending of WriteDoc and UpdateDoc. A failure changes only fieldContents; success also
    /// makes the written document the current one.
    /// </summary>
    private void WriteDone(CloudTask task, DocumentReference doc)
    {
        if (task.IsFaulted || task.IsCanceled)
        {
            fieldContents = "Error";
            return;
        }
        collectionPath = doc.Parent.Id;
        documentId = doc.Id;
        fieldContents = "Ok";
    }

    /// <summary>
    /// A missing document leaves user as it was and sets no error, so callers cannot tell that case
    /// from fieldContents.
    /// </summary>
    public void ReadDoc(DocumentReference doc) =>
        doc.GetSnapshotAsync().ContinueWithOnMainThread(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                fieldContents = "Error";
                return;
            }
            if (task.Result.Exists) user = task.Result.ToDictionary();
        });
}
