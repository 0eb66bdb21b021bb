// Stack buffers for string conversion are written before they are read.
[module: System.Runtime.CompilerServices.SkipLocalsInit]
