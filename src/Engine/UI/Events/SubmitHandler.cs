namespace Engine;

/// <summary>A control that the keyboard activates (Enter or Space while it has the focus), as a click would.</summary>
public interface ISubmitHandler { void OnSubmit(); }
