// Single names of the app exempted from one analyzer or naming rule each, with the reason: the design
// fixes these names and their form, and other parts (and the tests) rely on them as they are. A target
// that no longer exists breaks the build (IDE0076), so the list cannot go stale.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Naming", "CA1708", Scope = "type", Target = "~T:App.DocumentInfoDisplay", Justification = "The card's button fields and the read-only properties that hand them out are both named by the design (downloadButton / DownloadButton).")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:App.LanguageDropdown.OnDropdownValueChanged(Engine.Dropdown)", Justification = "An operation of the picker component, named and placed by the design.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:App.KitSpawner.RefreshKitsRoutine(System.Action)~System.Collections.IEnumerator", Justification = "A routine of the kit list component, named and placed by the design.")]
[assembly: SuppressMessage("Performance", "CA1822", Scope = "member", Target = "~M:App.LoadingManagerInfoSetter.SetText(Engine.Text,System.String)", Justification = "An operation of the loading layer's text component, named and placed by the design.")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:App.OrvUtils.TEMP_COLOR", Justification = "A public scratch colour whose name and form the design fixes.")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:App.LoadingManager.OnNewLoadRequested", Justification = "A public hook whose name and form the design fixes.")]

// Names of the design that break the naming rules of .editorconfig (parameters cannot be targeted one by
// one, so the methods with a parameter named by the design are).
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:App.eLanguage", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:App.WebView.instance", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:App.DocumentUISpawner.currentKit", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.ScrollableRect._Dragging", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.UIRefreshControl.m_InitialPosition", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.UIRefreshControl.m_PositionStop", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.UIRefreshControl.m_Progress", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.UIRefreshControl.m_IsPulled", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.UIRefreshControl.m_IsRefreshing", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.UIRefreshControl.m_ScrollView", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.LoadingManager._sceneLoadingOperation", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.LoadingManager._sceneLoadingProgress", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:App.NotificationManager._instance", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:App.DocumentInfoDisplay.TryDeleteAssets(System.Action)", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:App.DocumentUISpawner.LoadAssetsFromFolder(App.DocumentInfo,App.DocumentInfoDisplay,System.Action)", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:App.DocumentUISpawner.UnloadAssetsFromFolder(System.Action,App.DocumentInfoDisplay)", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:App.DocumentUISpawner.RefreshDocuments(System.Action)", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:App.DocumentUISpawner.RefreshDocumentCards(System.Boolean,System.Action)", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:App.KitInfo.DownloadImage(System.Action)~System.Collections.IEnumerator", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:App.KitSpawner.RefreshKits(System.Action)", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE0052", Scope = "member", Target = "~F:App.FTP._ftpRequest", Justification = "The transfer's request, held for its lifetime under the name the design gives it.")]
[assembly: SuppressMessage("Style", "IDE0052", Scope = "member", Target = "~F:App.FTP._ftpResponse", Justification = "The transfer's response, held for its lifetime under the name the design gives it.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:App.LocalizedText._localizations", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:App.LocalizedTextDisplay._localizedText", Justification = "A name the design fixes; other parts and the tests use it as it stands.")]
