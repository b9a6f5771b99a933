namespace Shell.Platform
{
    public sealed partial class Engine
    {
        private global::Shell.Platform.UI.UIContext ui;
        /// <summary>Canvases, pointer input and selection of this engine.</summary>
        public global::Shell.Platform.UI.UIContext UI => ui ??= new global::Shell.Platform.UI.UIContext(this);
    }
}
