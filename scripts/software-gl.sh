# Sourced by the scripts that start the app under Xvfb. There Mesa renders in software, and the buffers it takes
# and frees each frame make glibc trim the heap and grow it again every frame; with both thresholds pinned the
# memory stays mapped. Use as: "${software_gl[@]}" xvfb-run ...
software_gl=(env MALLOC_TRIM_THRESHOLD_=268435456 MALLOC_MMAP_THRESHOLD_=33554432)
