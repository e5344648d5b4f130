namespace Qel.Engine;

/// <summary>What a model file names outside itself, for tools that gather a model's files (the packer).</summary>
public static class ModelFiles
{
    /// <summary>Buffers (glTF) or material libraries (OBJ) named beside the main file.</summary>
    public static IReadOnlyList<string> ExternalBuffers(ModelFormat format, byte[] mainFile) => ModelReader.ExternalBuffers(format, mainFile);

    /// <summary>Image files named by the model's materials, by material slot.</summary>
    public static IReadOnlyList<(int Slot, string Uri)> ExternalImages(Model model) => ModelReader.ExternalImages(model);
}
