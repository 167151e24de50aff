// Single names of the app exempted from one analyzer or naming rule each, with what the name is kept
// for: a public component field or property that scenes set, a name other code and the tests read as it
// stands, or a field of a stored file. A target that no longer exists breaks the build (IDE0076), so the
// list cannot go stale.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:App.DocumentInfoDisplay", Justification = "The card template sets the button fields, and the list panel reads the buttons through the read-only properties of the same names in capitals (downloadButton / DownloadButton).")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:App.LanguageDropdown.OnDropdownValueChanged(Engine.Dropdown)", Justification = "The drop-down's value-changed handler, kept on the picker component where the scene wires it.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:App.KitSpawner.RefreshKitsRoutine(System.Action)~System.Collections.IEnumerator", Justification = "The kit refresh's routine, kept on the kit list component that runs it, beside RefreshKits.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:App.LoadingManagerInfoSetter.SetText(Engine.Text,System.String)", Justification = "The loading layer's text operation, called on its text component by the loading layer.")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:App.OrvUtils.TEMP_COLOR", Justification = "A public scratch colour the colour helpers write before they read it; other code uses it by this name.")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:App.LoadingManager.OnNewLoadRequested", Justification = "A public event that the loading screen's listeners subscribe to by this name.")]

// Names that break the naming rules of .editorconfig and are kept because other code reads them as they
// stand (parameters cannot be targeted one by one, so the methods with such a parameter are).
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:App.eLanguage", Justification = "The language type: other code and the tests name it everywhere, and its value names are the language codes written in file names, folder names and the preferences.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:App.WebView.instance", Justification = "The web view's one instance, read by this name by the screens that open pages.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:App.DocumentUISpawner.currentKit", Justification = "The open kit, read by this name by the other screens and the tests.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:App.DocumentInfoDisplay.TryDeleteAssets(System.Action)", Justification = "Its parameter OnConfirmation is named for the action it is, as the card's other callers name it.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:App.DocumentUISpawner.LoadAssetsFromFolder(App.DocumentInfo,App.DocumentInfoDisplay,System.Action)", Justification = "Its completion parameter is named for the action it is (OnLoad), as the other delivery operations name theirs.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:App.DocumentUISpawner.UnloadAssetsFromFolder(System.Action,App.DocumentInfoDisplay)", Justification = "Its completion parameter is named for the action it is (OnUnloaded), as the other delivery operations name theirs.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:App.DocumentUISpawner.RefreshDocuments(System.Action)", Justification = "Its parameter OnRefreshed is named for the action it is, as the refresh control and the kit list name it.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:App.DocumentUISpawner.RefreshDocumentCards(System.Boolean,System.Action)", Justification = "Its completion parameter is named for the action it is, as RefreshDocuments names it.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:App.KitInfo.DownloadImage(System.Action)~System.Collections.IEnumerator", Justification = "Its parameter OnLoadGraphics is named for the action it is, as the kit card that hands it in names it.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:App.KitSpawner.RefreshKits(System.Action)", Justification = "Its parameter OnRefreshed is named for the action it is, as the refresh control and the document list name it.")]
[assembly: SuppressMessage("Style", "IDE0052", Scope = "member", Target = "~F:App.FTP._ftpRequest", Justification = "The transfer in progress, held while it runs so a debugger shows what the client is doing; the code never reads it.")]
[assembly: SuppressMessage("Style", "IDE0052", Scope = "member", Target = "~F:App.FTP._ftpResponse", Justification = "The last reply of the transfer in progress, held like the request for a debugger; the code never reads it.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:App.LocalizedText._localizations", Justification = "The public list a text asset is filled through; the asset files and the code that builds texts name it so.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:App.LocalizedTextDisplay._localizedText", Justification = "A public component field that scenes set (the text the display shows) by this name.")]

// The refresh control's state, the kit list's drag flag and the two singletons' statics keep their
// established names (m_*, _Dragging, _instance, _sceneLoading*), by which the app's documentation refers
// to them; they break the private-field rules of .editorconfig.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.UIRefreshControl.m_InitialPosition", Justification = "The content's rest position, under the refresh control's established state name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.UIRefreshControl.m_PositionStop", Justification = "Where the content is held during a refresh, under the refresh control's established state name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.UIRefreshControl.m_Progress", Justification = "The pull's progress towards the threshold, under the refresh control's established state name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.UIRefreshControl.m_IsPulled", Justification = "Armed or refreshing, under the refresh control's established state name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.UIRefreshControl.m_IsRefreshing", Justification = "A refresh holds the list, under the refresh control's established state name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.UIRefreshControl.m_ScrollView", Justification = "The scroll view's drag state, under the refresh control's established state name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.ScrollableRect._Dragging", Justification = "The kit list's drag flag, under its established name, read through Dragging.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.NotificationManager._instance", Justification = "The serving notification manager, under its established name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.LoadingManager._sceneLoadingOperation", Justification = "The scene load in progress, under its established name.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.LoadingManager._sceneLoadingProgress", Justification = "The loading bar's last target, under its established name.")]
