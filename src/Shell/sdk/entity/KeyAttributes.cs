namespace Shell.Sdk;

/// <summary>Carries one or more JSON key names, separated by "|".</summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = true, Inherited = true)]
public class BaseKeyAttribute : Attribute
{
    public string Key { get; set; }

    public BaseKeyAttribute() { }
    public BaseKeyAttribute(string key) { Key = key; }
}

/// <summary>Alternative name used for reading and writing.</summary>
public class JsonKeyAttribute : BaseKeyAttribute
{
    public JsonKeyAttribute() { }
    public JsonKeyAttribute(string key) : base(key) { }
}

/// <summary>Alternative names accepted when reading only.</summary>
public class JsonKeyInAttribute : BaseKeyAttribute
{
    public JsonKeyInAttribute() { }
    public JsonKeyInAttribute(string key) : base(key) { }
}

/// <summary>Names written when writing only.</summary>
public class JsonKeyOutAttribute : BaseKeyAttribute
{
    public JsonKeyOutAttribute() { }
    public JsonKeyOutAttribute(string key) : base(key) { }
}

[AttributeUsage(AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public class BaseKeyIgnoreAttribute : Attribute { }

/// <summary>The property is neither read nor written.</summary>
public class JsonKeyIgnoreAttribute : BaseKeyIgnoreAttribute { }

/// <summary>The property is not read.</summary>
public class JsonKeyInIgnoreAttribute : BaseKeyIgnoreAttribute { }

/// <summary>The property is not written.</summary>
public class JsonKeyOutIgnoreAttribute : BaseKeyIgnoreAttribute { }
